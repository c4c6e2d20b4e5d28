using System.Buffers;
using System.Buffers.Text;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Brindlemoor.Persistence;

// The text layer: the serializer's indented layout (two spaces a level, the platform's line
// ending, "name": value, empty containers as {} and []), numbers through the formatter its
// writer uses, and strings copied as UTF-8 unless the encoder would change them.
internal sealed partial class SaveJsonWriter
{
    private const int IndentSize = 2;

    // The longest number the formatter writes: a double such as -1.7976931348623157E+308.
    private const int MaxNumberBytes = 32;

    private const int MaxPrecomputedDepth = 16;

    // Floats kept with their text, by their bits: a state changes little between saves.
    private const int FloatSlots = 4096;
    private const int FloatTextBytes = 16;

    private static readonly byte[] NewLine = Encoding.UTF8.GetBytes(Environment.NewLine);

    // A separator, a line ending and the indentation of the deepest precomputed level.
    private static readonly byte[] LineStart = [(byte)',', .. NewLine, .. Enumerable.Repeat((byte)' ', MaxPrecomputedDepth * IndentSize)];

    private readonly int[] _floatBits = new int[FloatSlots];
    private readonly byte[] _floatLengths = new byte[FloatSlots];
    private readonly byte[] _floatTexts = new byte[FloatSlots * FloatTextBytes];

    private readonly JavaScriptEncoder _encoder = (JavaScriptEncoder)SaveJson.Options.Encoder!;
    private byte[] _buffer;
    private int _length;
    private int _depth;

    // Nothing written yet at the current level, so no separator before the next item.
    private bool _levelEmpty = true;

    // Text that is the same each time at the same depth, kept as written the first time.
    private readonly Dictionary<(RepeatedText Text, int Depth, bool First), byte[]> _repeated = [];

    private ArrayBufferWriter<byte>? _escapeBuffer;
    private Utf8JsonWriter? _escapeWriter;

    public SaveJsonWriter(int initialCapacity = 64 * 1024) => _buffer = new byte[initialCapacity];

    private enum RepeatedText
    {
        DefaultReroll,
    }

    private ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    private void Reset()
    {
        _length = 0;
        _depth = 0;
        _levelEmpty = true;
    }

    private void WriteStartObject()
    {
        Ensure(1);
        _buffer[_length++] = (byte)'{';
        Open();
    }

    private void WriteStartObject(ReadOnlySpan<byte> name)
    {
        WriteName(name, 1);
        _buffer[_length++] = (byte)'{';
        Open();
    }

    private void WriteStartObjectElement()
    {
        BeginItem(1);
        _buffer[_length++] = (byte)'{';
        Open();
    }

    private void WriteEndObject() => Close((byte)'}');

    private void WriteStartArray(ReadOnlySpan<byte> name)
    {
        WriteName(name, 1);
        _buffer[_length++] = (byte)'[';
        Open();
    }

    private void WriteEndArray() => Close((byte)']');

    private void WriteNullElement()
    {
        BeginItem(4);
        Append("null"u8);
    }

    private void WriteNumber(ReadOnlySpan<byte> name, int value)
    {
        WriteName(name, MaxNumberBytes);
        Utf8Formatter.TryFormat(value, _buffer.AsSpan(_length), out var written);
        _length += written;
    }

    private void WriteNumber(ReadOnlySpan<byte> name, long value)
    {
        WriteName(name, MaxNumberBytes);
        Utf8Formatter.TryFormat(value, _buffer.AsSpan(_length), out var written);
        _length += written;
    }

    private void WriteBoolean(ReadOnlySpan<byte> name, bool value)
    {
        WriteName(name, 5);
        Append(value ? "true"u8 : "false"u8);
    }

    // The serializer's named-literal handling: finite values as numbers, the rest as quoted names.
    private void WriteFloat(ReadOnlySpan<byte> name, float value)
    {
        WriteName(name, MaxNumberBytes);
        if (IsSmallWholeNumber(value))
        {
            // Zero and whole amounts are most of a file's floats; they read the same as integers.
            Utf8Formatter.TryFormat((int)value, _buffer.AsSpan(_length), out var written);
            _length += written;
        }
        else if (float.IsFinite(value))
        {
            AppendFloat(value);
        }
        else
        {
            AppendNamedLiteral(value);
        }
    }

    // Negative zero is written "-0", which no integer is.
    private static bool IsSmallWholeNumber(float value) =>
        value is > -1e6f and < 1e6f && value == MathF.Truncate(value) && !(value == 0f && float.IsNegative(value));

    private void WriteDouble(ReadOnlySpan<byte> name, double value)
    {
        WriteName(name, MaxNumberBytes);
        if (double.IsFinite(value))
        {
            Utf8Formatter.TryFormat(value, _buffer.AsSpan(_length), out var written);
            _length += written;
        }
        else
        {
            AppendNamedLiteral(value);
        }
    }

    private void WriteString(ReadOnlySpan<byte> name, string? value)
    {
        value ??= string.Empty;
        WriteName(name, QuotedBytes(value));
        AppendQuoted(value);
    }

    private void WriteStrings(ReadOnlySpan<byte> name, List<string>? list)
    {
        WriteStartArray(name);
        if (list != null)
        {
            foreach (var value in list)
            {
                if (value == null)
                {
                    WriteNullElement();
                    continue;
                }

                BeginItem(QuotedBytes(value));
                AppendQuoted(value);
            }
        }

        WriteEndArray();
    }

    // Writes what write writes, which must not depend on anything but the depth it is written at.
    private void WriteRepeated(RepeatedText text, Action<SaveJsonWriter> write)
    {
        var key = (text, _depth, _levelEmpty);
        if (_repeated.TryGetValue(key, out var bytes))
        {
            Append(bytes);
            _levelEmpty = false;
            return;
        }

        var start = _length;
        write(this);
        _repeated[key] = _buffer.AsSpan(start, _length - start).ToArray();
    }

    private void Open()
    {
        _depth++;
        _levelEmpty = true;
    }

    private void Close(byte token)
    {
        _depth--;
        if (_levelEmpty)
        {
            Ensure(1);
        }
        else
        {
            AppendLineStart(separator: false, 1);
        }

        _buffer[_length++] = token;
        _levelEmpty = false;
    }

    // The separator and the line of the next member or element, with room for its text after it.
    private void BeginItem(int bytesAfter)
    {
        AppendLineStart(separator: !_levelEmpty, bytesAfter);
        _levelEmpty = false;
    }

    private void AppendLineStart(bool separator, int bytesAfter)
    {
        var skip = separator ? 0 : 1;
        var length = LineStart.Length - skip - ((MaxPrecomputedDepth - _depth) * IndentSize);
        if (_depth > MaxPrecomputedDepth)
        {
            length = 1 - skip + NewLine.Length + (_depth * IndentSize);
        }

        Ensure(length + bytesAfter);
        if (_depth <= MaxPrecomputedDepth)
        {
            LineStart.AsSpan(skip, length).CopyTo(_buffer.AsSpan(_length));
        }
        else
        {
            var line = _buffer.AsSpan(_length, length);
            LineStart.AsSpan(skip, 1 - skip + NewLine.Length).CopyTo(line);
            line[(1 - skip + NewLine.Length)..].Fill((byte)' ');
        }

        _length += length;
    }

    private void WriteName(ReadOnlySpan<byte> name, int valueBytes)
    {
        BeginItem(name.Length + 4 + valueBytes);
        var span = _buffer.AsSpan(_length);
        span[0] = (byte)'"';
        name.CopyTo(span[1..]);
        span[name.Length + 1] = (byte)'"';
        span[name.Length + 2] = (byte)':';
        span[name.Length + 3] = (byte)' ';
        _length += name.Length + 4;
    }

    // Room for the quoted text when no character is escaped; escaped text makes its own room.
    private static int QuotedBytes(string value) => 2 + (value.Length * 3);

    private void AppendQuoted(string value)
    {
        var span = _buffer.AsSpan(_length);
        if (value.Length == 0)
        {
            span[0] = (byte)'"';
            span[1] = (byte)'"';
            _length += 2;
            return;
        }

        span[0] = (byte)'"';
        var status = Utf8.FromUtf16(value, span[1..], out _, out var written, replaceInvalidSequences: false);
        if (status == OperationStatus.Done && _encoder.FindFirstCharacterToEncodeUtf8(span.Slice(1, written)) < 0)
        {
            span[written + 1] = (byte)'"';
            _length += written + 2;
            return;
        }

        AppendEscaped(value);
    }

    // Text the encoder changes goes through the serializer's own writer, so its escapes and its
    // replacement of unpaired surrogates are exactly the serializer's.
    private void AppendEscaped(string value)
    {
        _escapeBuffer ??= new ArrayBufferWriter<byte>(256);
        _escapeWriter ??= new Utf8JsonWriter(_escapeBuffer, new JsonWriterOptions { Encoder = _encoder, SkipValidation = true });
        _escapeBuffer.ResetWrittenCount();
        _escapeWriter.Reset(_escapeBuffer);
        _escapeWriter.WriteStringValue(value);
        _escapeWriter.Flush();
        Append(_escapeBuffer.WrittenSpan);
    }

    private void AppendFloat(float value)
    {
        var bits = BitConverter.SingleToInt32Bits(value);
        var slot = (int)(((uint)bits * 2654435769u) >> 20);
        var text = _floatTexts.AsSpan(slot * FloatTextBytes, FloatTextBytes);
        var destination = _buffer.AsSpan(_length);
        var length = _floatLengths[slot];
        if (length != 0 && _floatBits[slot] == bits)
        {
            text[..length].CopyTo(destination);
            _length += length;
            return;
        }

        Utf8Formatter.TryFormat(value, destination, out var written);
        if (written <= FloatTextBytes)
        {
            destination[..written].CopyTo(text);
            _floatBits[slot] = bits;
            _floatLengths[slot] = (byte)written;
        }

        _length += written;
    }

    private void AppendNamedLiteral(double value) =>
        Append(double.IsNaN(value) ? "\"NaN\""u8 : value > 0 ? "\"Infinity\""u8 : "\"-Infinity\""u8);

    private void Append(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(_length));
        _length += bytes.Length;
    }

    private void Ensure(int bytes)
    {
        if (_buffer.Length - _length < bytes)
        {
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, checked(_length + bytes)));
        }
    }
}

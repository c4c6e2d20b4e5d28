/*
 * Compresses bytes into a zlib stream whose content depends only on the input. ZlibCompress writes
 * the header, lets Compress turn the data into literals and back-references, and ends with the
 * checksum. Compress passes its symbols in batches to WriteBlock, which counts them, gets code
 * lengths and codes from Huffman, and writes the code tables followed by the coded symbols. One
 * BitWriter is shared by all these steps, so the order of the writes is the file format. Changing
 * a search limit or a tie-break can still give a valid stream, but with different bytes.
 */
namespace Brindlemoor.ContentGen.Output;

/// <summary>
/// A small deflate encoder (LZ77 with hash chains, dynamic Huffman blocks) written here so that
/// the committed pictures do not depend on which zlib build, or which CPU path inside it, made them.
/// </summary>
public static class Deflate
{
    /// <summary>
    /// The farthest distance deflate can refer back to. It must stay a power of two, because
    /// WindowMask replaces a modulo when positions are mapped to slots.
    /// </summary>
    private const int WindowSize = 1 << 15;
    private const int WindowMask = WindowSize - 1;
    private const int HashBits = 15;
    private const int HashSize = 1 << HashBits;
    private const int MinMatch = 3;
    private const int MaxMatch = 258;
    /// <summary>
    /// Limits how many earlier positions are tried per match: a higher value may find longer
    /// matches but costs time, and it changes the output.
    /// </summary>
    private const int MaxChain = 96;
    private const int BlockSymbols = 1 << 15;

    /// <summary>
    /// Deflate's fixed code tables. An entry gives the smallest value its code covers, and the
    /// Extra table gives how many further bits pick the exact value. Length 14 falls under base 13
    /// (index 9), so it is sent as symbol 257 + 9 = 266 plus one extra bit of value 1. Distance 100
    /// falls under base 97 (index 13), with 3 sent in five extra bits.
    /// </summary>
    private static readonly int[] LengthBase = [3, 4, 5, 6, 7, 8, 9, 10, 11, 13, 15, 17, 19, 23, 27, 31, 35, 43, 51, 59, 67, 83, 99, 115, 131, 163, 195, 227, 258];
    private static readonly int[] LengthExtra = [0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4, 4, 4, 5, 5, 5, 5, 0];
    private static readonly int[] DistBase = [1, 2, 3, 4, 5, 7, 9, 13, 17, 25, 33, 49, 65, 97, 129, 193, 257, 385, 513, 769, 1025, 1537, 2049, 3073, 4097, 6145, 8193, 12289, 16385, 24577];
    private static readonly int[] DistExtra = [0, 0, 0, 0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8, 8, 9, 9, 10, 10, 11, 11, 12, 12, 13, 13];
    /// <summary>
    /// The order the format prescribes for sending the code-length code's own lengths. Those at the
    /// end are seldom needed, so WriteBlock can often cut them off.
    /// </summary>
    private static readonly int[] CodeLengthOrder = [16, 17, 18, 0, 8, 7, 9, 6, 10, 5, 11, 4, 12, 3, 13, 2, 14, 1, 15];

    /// <summary>Compresses <paramref name="data"/> into a zlib stream (header, deflate, Adler-32).</summary>
    public static byte[] ZlibCompress(ReadOnlySpan<byte> data)
    {
        var bits = new BitWriter();
        // The two zlib header bytes: deflate with a 32 KB window. Read as one big-endian number,
        // they must be divisible by 31 (0x789C = 30876 = 31 * 996).
        bits.WriteByte(0x78);
        bits.WriteByte(0x9C);
        Compress(data, bits);
        // The checksum has to start on a byte boundary, so the last partial byte is written out
        // first. The checksum covers the uncompressed data and goes high byte first.
        bits.Flush();
        uint adler = Adler32(data);
        bits.WriteByte((byte)(adler >> 24));
        bits.WriteByte((byte)(adler >> 16));
        bits.WriteByte((byte)(adler >> 8));
        bits.WriteByte((byte)adler);
        return bits.ToArray();
    }

    public static uint Adler32(ReadOnlySpan<byte> data)
    {
        // Starting a at 1 makes the checksum of empty input 1. Reducing both sums at each step
        // keeps them below 65521, so neither can overflow and b fits the upper 16 bits.
        uint a = 1, b = 0;
        foreach (byte x in data)
        {
            a = (a + x) % 65521;
            b = (b + a) % 65521;
        }

        return (b << 16) | a;
    }

    private static void Compress(ReadOnlySpan<byte> data, BitWriter bits)
    {
        // head holds the newest position for each hash, or -1 for none. prev links a position, by
        // its slot in the window, to the one before it with the same hash.
        var head = new int[HashSize];
        Array.Fill(head, -1);
        var prev = new int[WindowSize];
        // Symbols of the current block: literal (0..255) or length/distance pairs packed as 256 + length, distance.
        var lits = new List<int>(BlockSymbols);
        var dists = new List<int>(BlockSymbols);
        int pos = 0;
        int n = data.Length;
        if (n == 0)
        {
            // Empty input still needs a final block, holding just the end marker, to be a valid
            // stream.
            WriteBlock(bits, lits, dists, final: true);
            return;
        }

        while (pos < n)
        {
            int bestLen = 0, bestDist = 0;
            if (pos + MinMatch <= n)
            {
                int h = Hash(data, pos);
                int candidate = head[h];
                int chain = MaxChain;
                // Keeps the comparison inside the data. A match may run past pos into the bytes it
                // is producing: in "aaaaa" the first byte is a literal and the rest is one match
                // of length 4 at distance 1.
                int limit = Math.Min(MaxMatch, n - pos);
                while (candidate >= 0 && pos - candidate <= WindowSize && chain-- > 0)
                {
                    // A candidate can beat the best match only if it also agrees at offset
                    // bestLen, so this one test skips most full comparisons. The index stays in
                    // range because the search stops once bestLen reaches limit.
                    if (data[candidate + bestLen] == data[pos + bestLen])
                    {
                        int len = 0;
                        while (len < limit && data[candidate + len] == data[pos + len])
                        {
                            len++;
                        }

                        // Candidates come newest first, so the strict comparison keeps the nearest
                        // of equally long matches.
                        if (len > bestLen)
                        {
                            bestLen = len;
                            bestDist = pos - candidate;
                            if (len == limit)
                            {
                                break;
                            }
                        }
                    }

                    int next = prev[candidate & WindowMask];
                    // Links must lead strictly backwards; this ensures that the walk ends even if
                    // a slot holds a newer position.
                    if (next >= candidate)
                    {
                        break;
                    }

                    candidate = next;
                }
            }

            int advance;
            // Different byte triples can share a hash, so a match of only 1 or 2 bytes may turn
            // up; it has no length code and goes out as a literal.
            if (bestLen >= MinMatch)
            {
                lits.Add(256 + bestLen);
                dists.Add(bestDist);
                advance = bestLen;
            }
            else
            {
                lits.Add(data[pos]);
                // A dummy distance keeps the two lists aligned index by index.
                dists.Add(0);
                advance = 1;
            }

            // Each position covered by a match is indexed too, so later matches can start inside
            // it. The last two bytes are left out because Hash reads three.
            for (int i = 0; i < advance; i++, pos++)
            {
                if (pos + MinMatch <= n)
                {
                    int h = Hash(data, pos);
                    prev[pos & WindowMask] = head[h];
                    head[h] = pos;
                }
            }

            if (lits.Count >= BlockSymbols)
            {
                // If the input ends exactly on a full block, this one is marked final and the
                // emptied list prevents a second one below. The hash chains are kept, so matches
                // can reach back into earlier blocks.
                WriteBlock(bits, lits, dists, final: pos >= n);
                lits.Clear();
                dists.Clear();
            }
        }

        if (lits.Count > 0)
        {
            WriteBlock(bits, lits, dists, final: true);
        }
    }

    private static int Hash(ReadOnlySpan<byte> data, int pos)
    {
        // Three bytes form a 24-bit number; the multiplication wraps, and its top 15 bits give an
        // index below HashSize.
        uint v = (uint)(data[pos] | (data[pos + 1] << 8) | (data[pos + 2] << 16));
        return (int)((v * 2654435761u) >> (32 - HashBits));
    }

    private static void WriteBlock(BitWriter bits, List<int> lits, List<int> dists, bool final)
    {
        // 256 literals, the end marker at 256 and 29 length codes make 286 symbols.
        var litFreq = new int[286];
        var distFreq = new int[30];
        for (int i = 0; i < lits.Count; i++)
        {
            int s = lits[i];
            if (s < 256)
            {
                litFreq[s]++;
            }
            else
            {
                litFreq[257 + LengthCode(s - 256)]++;
                distFreq[DistCode(dists[i])]++;
            }
        }

        // The end marker occurs once per block and must be counted, or it would have no code when
        // written below.
        litFreq[256]++;
        byte[] litLens = Huffman.CodeLengths(litFreq, 15, minimumUsed: 2);
        byte[] distLens = Huffman.CodeLengths(distFreq, 15, minimumUsed: 2);
        // Trailing unused symbols need not be sent. The lower bounds match the header fields,
        // which store hlit - 257 and hdist - 1.
        int hlit = 286;
        while (hlit > 257 && litLens[hlit - 1] == 0)
        {
            hlit--;
        }

        int hdist = 30;
        while (hdist > 1 && distLens[hdist - 1] == 0)
        {
            hdist--;
        }

        // Run-length code the two length tables together.
        var all = new byte[hlit + hdist];
        Array.Copy(litLens, all, hlit);
        Array.Copy(distLens, 0, all, hlit, hdist);
        var rle = new List<(int Symbol, int Extra)>();
        // Symbol 18 stands for 11 to 138 zeros, 17 for 3 to 10 zeros, and 16 repeats the previous
        // length 3 to 6 times. 150 zeros become 18 with extra 127, then 18 with extra 1. Nine 5s
        // become a plain 5, a 16 with extra 3 (six more) and two plain 5s. A run may cross from
        // the literal table into the distance table.
        for (int i = 0; i < all.Length;)
        {
            byte len = all[i];
            int run = 1;
            while (i + run < all.Length && all[i + run] == len)
            {
                run++;
            }

            int left = run;
            if (len == 0)
            {
                while (left >= 11)
                {
                    int take = Math.Min(left, 138);
                    rle.Add((18, take - 11));
                    left -= take;
                }

                if (left >= 3)
                {
                    rle.Add((17, left - 3));
                    left = 0;
                }
            }
            else
            {
                rle.Add((len, 0));
                left--;
                while (left >= 3)
                {
                    int take = Math.Min(left, 6);
                    rle.Add((16, take - 3));
                    left -= take;
                }
            }

            for (; left > 0; left--)
            {
                rle.Add((len, 0));
            }

            i += run;
        }

        var clFreq = new int[19];
        foreach (var (sym, _) in rle)
        {
            clFreq[sym]++;
        }

        // These lengths are sent in three bits each, so none may exceed 7.
        byte[] clLens = Huffman.CodeLengths(clFreq, 7, minimumUsed: 2);
        int hclen = 19;
        while (hclen > 4 && clLens[CodeLengthOrder[hclen - 1]] == 0)
        {
            hclen--;
        }

        int[] litCodes = Huffman.CanonicalCodes(litLens);
        int[] distCodes = Huffman.CanonicalCodes(distLens);
        int[] clCodes = Huffman.CanonicalCodes(clLens);

        // Block header: the final flag, then type 2 for dynamic Huffman codes, then the table
        // sizes. A decoder needs them in this order.
        bits.WriteBits(final ? 1 : 0, 1);
        bits.WriteBits(2, 2);
        bits.WriteBits(hlit - 257, 5);
        bits.WriteBits(hdist - 1, 5);
        bits.WriteBits(hclen - 4, 4);
        for (int i = 0; i < hclen; i++)
        {
            bits.WriteBits(clLens[CodeLengthOrder[i]], 3);
        }

        foreach (var (sym, extra) in rle)
        {
            bits.WriteCode(clCodes[sym], clLens[sym]);
            if (sym == 16)
            {
                bits.WriteBits(extra, 2);
            }
            else if (sym == 17)
            {
                bits.WriteBits(extra, 3);
            }
            else if (sym == 18)
            {
                bits.WriteBits(extra, 7);
            }
        }

        // This must map symbols just as the counting loop above does; a symbol that was not
        // counted there could have a code of length 0 and vanish from the output.
        for (int i = 0; i < lits.Count; i++)
        {
            int s = lits[i];
            if (s < 256)
            {
                bits.WriteCode(litCodes[s], litLens[s]);
                continue;
            }

            int length = s - 256;
            int lc = LengthCode(length);
            bits.WriteCode(litCodes[257 + lc], litLens[257 + lc]);
            bits.WriteBits(length - LengthBase[lc], LengthExtra[lc]);
            int dc = DistCode(dists[i]);
            bits.WriteCode(distCodes[dc], distLens[dc]);
            bits.WriteBits(dists[i] - DistBase[dc], DistExtra[dc]);
        }

        bits.WriteCode(litCodes[256], litLens[256]);
    }

    /// <summary>
    /// Returns the index of the last base not above length, for lengths of 3 to 258. 258 has an
    /// entry of its own, so it never uses the extra bits of base 227.
    /// </summary>
    private static int LengthCode(int length)
    {
        int c = 0;
        while (c + 1 < LengthBase.Length && LengthBase[c + 1] <= length)
        {
            c++;
        }

        return c;
    }

    private static int DistCode(int dist)
    {
        int c = 0;
        while (c + 1 < DistBase.Length && DistBase[c + 1] <= dist)
        {
            c++;
        }

        return c;
    }

    private sealed class BitWriter
    {
        private readonly List<byte> _bytes = new(1 << 16);
        /// <summary>
        /// The byte being filled, from its lowest bit up; _count is the number of bits in it and
        /// stays within 0..7 between calls.
        /// </summary>
        private uint _acc;
        private int _count;

        public void WriteBits(int value, int count)
        {
            // Lowest bit first: a final flag of 1 followed by type 2 in two bits fills the byte as
            // binary 101. A count of 0 writes nothing, which codes without extra bits rely on.
            for (int i = 0; i < count; i++)
            {
                _acc |= (uint)((value >> i) & 1) << _count;
                if (++_count == 8)
                {
                    _bytes.Add((byte)_acc);
                    _acc = 0;
                    _count = 0;
                }
            }
        }

        /// <summary>Huffman codes go most significant bit first.</summary>
        public void WriteCode(int code, int length)
        {
            for (int i = length - 1; i >= 0; i--)
            {
                WriteBits((code >> i) & 1, 1);
            }
        }

        public void WriteByte(byte b)
        {
            if (_count == 0)
            {
                _bytes.Add(b);
            }
            else
            {
                WriteBits(b, 8);
            }
        }

        public void Flush()
        {
            // The unused high bits stay zero. On a byte boundary this does nothing, so no stray
            // byte is added.
            if (_count > 0)
            {
                _bytes.Add((byte)_acc);
                _acc = 0;
                _count = 0;
            }
        }

        public byte[] ToArray() => [.. _bytes];
    }
}

/// <summary>Length-limited Huffman code lengths with fixed tie-breaking, so equal input gives equal codes.</summary>
internal static class Huffman
{
    public static byte[] CodeLengths(int[] freq, int maxLength, int minimumUsed)
    {
        var f = (int[])freq.Clone();
        int used = f.Count(x => x > 0);
        // Build gives a lone symbol depth 0, which would read as unused, so the first unused
        // symbols get weight 1. A block without matches thus gets one-bit codes for distance
        // symbols 0 and 1.
        for (int i = 0; used < minimumUsed && i < f.Length; i++)
        {
            if (f[i] == 0)
            {
                f[i] = 1;
                used++;
            }
        }

        while (true)
        {
            byte[] lens = Build(f);
            if (lens.Max() <= maxLength)
            {
                return lens;
            }

            // Halving flattens the weights and so makes the tree shallower, at some cost in
            // compression. The floor of 1 keeps each used symbol in the tree.
            for (int i = 0; i < f.Length; i++)
            {
                if (f[i] > 0)
                {
                    f[i] = Math.Max(1, f[i] / 2);
                }
            }
        }
    }

    private static byte[] Build(int[] freq)
    {
        int n = freq.Length;
        var lens = new byte[n];
        // Nodes: leaves 0..n-1, internal nodes after. Ordered by (weight, creation order).
        var weight = new List<long>();
        var parent = new List<int>();
        // Sorted by weight, then by node number. The number makes each entry unique, so the set
        // drops no equal weights, and ties always resolve the same way.
        var queue = new SortedSet<(long Weight, int Node)>();
        for (int i = 0; i < n; i++)
        {
            weight.Add(freq[i]);
            parent.Add(-1);
            if (freq[i] > 0)
            {
                queue.Add((freq[i], i));
            }
        }

        // Repeatedly joins the two lightest nodes until the root remains. Weights 5, 2, 1, 1 give
        // code lengths 1, 2, 3, 3.
        while (queue.Count > 1)
        {
            var a = queue.Min;
            queue.Remove(a);
            var b = queue.Min;
            queue.Remove(b);
            int node = weight.Count;
            weight.Add(a.Weight + b.Weight);
            parent.Add(-1);
            parent[a.Node] = node;
            parent[b.Node] = node;
            queue.Add((a.Weight + b.Weight, node));
        }

        for (int i = 0; i < n; i++)
        {
            if (freq[i] == 0)
            {
                continue;
            }

            int depth = 0;
            // A symbol's code length is the number of steps from its leaf up to the root, whose
            // parent is -1.
            for (int p = parent[i]; p >= 0; p = parent[p])
            {
                depth++;
            }

            lens[i] = (byte)depth;
        }

        return lens;
    }

    /// <summary>
    /// Derives the codes from the lengths alone, as a decoder does, which is why only lengths are
    /// sent. Codes of equal length count up in symbol order: lengths 1, 2, 3, 3 give 0, 10, 110 and
    /// 111 in binary. Unused symbols keep code 0 and must not be written.
    /// </summary>
    public static int[] CanonicalCodes(byte[] lens)
    {
        int max = lens.Length == 0 ? 0 : lens.Max();
        var count = new int[max + 2];
        foreach (byte l in lens)
        {
            if (l > 0)
            {
                count[l]++;
            }
        }

        var next = new int[max + 2];
        int code = 0;
        for (int bitsLen = 1; bitsLen <= max; bitsLen++)
        {
            code = (code + count[bitsLen - 1]) << 1;
            next[bitsLen] = code;
        }

        var codes = new int[lens.Length];
        for (int i = 0; i < lens.Length; i++)
        {
            if (lens[i] > 0)
            {
                codes[i] = next[lens[i]]++;
            }
        }

        return codes;
    }
}

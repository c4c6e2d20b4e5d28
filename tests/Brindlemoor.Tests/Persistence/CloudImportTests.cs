/*
 * Checks which file ends up as the backup when a cloud save replaces the main file: 10, 11 and 20
 * coins mark the old backup, the valid main file and the import.
 */
using Brindlemoor.Persistence;

namespace Brindlemoor.Tests.Persistence;

public sealed class CloudImportTests : IDisposable
{
    private readonly SaveFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_import_keeps_a_valid_main_file_as_the_backup_but_never_pushes_a_good_backup_out_for_a_damaged_one(bool mainIsValid)
    {
        _folder.Write(SaveService.FileName + ".backup", SaveFolder.SaveBytes(10));
        if (mainIsValid)
        {
            _folder.Write(SaveService.FileName, SaveFolder.SaveBytes(11));
        }
        else
        {
            // Cut off in the middle of a field name, so it can't be parsed and the backup with 10
            // coins must stay.
            _folder.Write(SaveService.FileName, "{\"Version\": 29, \"Coi");
        }

        Assert.True(_folder.Saves.TryImportCloudSave(SaveFolder.SaveBytes(20), out var error), error);

        Assert.Equal(SaveFolder.SaveBytes(mainIsValid ? 11 : 10), File.ReadAllBytes(_folder.GuestPath + ".backup"));
        Assert.Equal(20, _folder.LoadCoins(_folder.Open()));
    }
}

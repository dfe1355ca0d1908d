/*
 * Checks that AtomicFile.WriteAllBytes replaces a file completely and leaves no temporary file
 * behind, for each combination of an existing target and a leftover ".tmp" beside it.
 */
using Tovanta.App.Platform;
using Tovanta.App.Tests.Harness;

namespace Tovanta.App.Tests.Faults;

public class AtomicFileTests
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void The_file_holds_exactly_the_new_bytes_whatever_an_earlier_write_left(bool oldFile, bool leftoverTemp)
    {
        var path = Path.Combine(AppHarness.NewDataDir(), "Top50.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Longer than what is written, so a tail left over from either would show.
        if (oldFile) File.WriteAllBytes(path, new byte[5000]);
        if (leftoverTemp) File.WriteAllBytes(path + ".tmp", Enumerable.Repeat((byte)7, 9000).ToArray());
        // The 300 values run from 0 to 255 and then wrap to 0 to 43, so the content is neither
        // uniform nor as long as the 5000 or 9000 bytes already there.
        var bytes = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();

        AtomicFile.WriteAllBytes(path, bytes);

        Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.False(File.Exists(path + ".tmp"));
    }
}

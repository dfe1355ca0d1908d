/*
 * Exercises Preferences with real files in a temporary folder: damaged files, files of earlier
 * versions and values of the wrong kind. xUnit builds a new instance of the class for each test
 * case, so a case begins with an empty folder and no log lines, and Dispose removes the folder
 * afterwards. The files are put in place before Preferences is constructed, so that it finds them
 * as it would at a start. A second Preferences on the same folder plays the next start and shows
 * what really reached the disk.
 */
using System.Text;
using Tovanta.App.Platform;
using Tovanta.Engine.Diagnostics;

namespace Tovanta.App.Tests.Settings;

public class PreferencesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tovanta-prefs-").FullName;
    private readonly List<string> _lines = new();
    private readonly Log _log;

    public PreferencesTests()
    {
        _log = new Log { ToConsole = false };
        // The sink is the list's own Add, so a test can count exactly what was logged, or prove
        // that nothing was.
        _log.AddSink(_lines.Add);
    }

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_dir, true);
    }

    private string At(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// One file is cut off inside a member name, two are valid JSON whose root is not an object,
    /// and one is empty. The first holds complete sound and scale members before the cut, so
    /// reading the defaults shows that nothing is salvaged from a torn file.
    /// </summary>
    [Theory]
    [InlineData("{\"sound\": false, \"scale\": 2, \"window\": {\"wid")]
    [InlineData("[true]")]
    [InlineData("\"sound\"")]
    [InlineData("")]
    public void A_torn_file_starts_with_the_defaults_is_moved_aside_with_one_line_and_keeps_the_rest(string torn)
    {
        File.WriteAllText(At(Preferences.FileName), torn);
        // What else the data folder holds is the user's and stays as it is.
        File.WriteAllText(At("favourites.json"), "[\"TV1\"]");
        Directory.CreateDirectory(At("LocalData"));
        File.WriteAllText(At("LocalData/localdata.json"), "{\"gameOpened\":false}");

        var p = new Preferences(_dir, _log);

        Assert.True(p.GetBool(Preferences.Sound, true));
        Assert.Equal(0, p.GetNumber(Preferences.Scale, 0));
        Assert.Null(p.Get(Preferences.Window));
        Assert.Single(_lines, l => l.Contains("Settings not readable", StringComparison.Ordinal));
        Assert.Equal(torn, File.ReadAllText(At(Preferences.FileName + Preferences.UnreadableSuffix)));
        Assert.False(File.Exists(At(Preferences.FileName)));
        Assert.Equal("[\"TV1\"]", File.ReadAllText(At("favourites.json")));
        Assert.Equal("{\"gameOpened\":false}", File.ReadAllText(At("LocalData/localdata.json")));

        // The next change writes a whole new file, leaving the one kept aside alone.
        p.Set(Preferences.Sound, false);
        // The fallback is true, so false can only come from the file that Set wrote.
        Assert.False(new Preferences(_dir, _log).GetBool(Preferences.Sound, true));
        Assert.Equal(torn, File.ReadAllText(At(Preferences.FileName + Preferences.UnreadableSuffix)));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void The_files_of_earlier_versions_are_read_once_and_folded_in()
    {
        File.WriteAllText(At("sound.json"), "{\"muted\":true}");
        File.WriteAllText(At("window.json"), "{\"width\":700,\"height\":900,\"maximised\":false}");

        var p = new Preferences(_dir, _log);
        // The old file stores the opposite sense: muted true becomes sound false.
        Assert.False(p.GetBool(Preferences.Sound, true));
        Assert.Equal(700, p.Get(Preferences.Window)!["width"]!.GetValue<int>());
        Assert.False(File.Exists(At("sound.json")));
        Assert.False(File.Exists(At("window.json")));

        // Once folded in, an old file that turns up again is not read: the preferences are the truth.
        File.WriteAllText(At("sound.json"), "{\"muted\":false}");
        var again = new Preferences(_dir, _log);
        Assert.False(again.GetBool(Preferences.Sound, true));
        Assert.True(File.Exists(At("sound.json")));
    }

    [Fact]
    public void A_value_of_the_wrong_kind_reads_as_the_default_and_a_change_is_raised_once()
    {
        File.WriteAllText(At(Preferences.FileName), "{\"sound\": \"yes\", \"scale\": \"big\", \"fullscreen\": true}", Encoding.UTF8);
        var p = new Preferences(_dir, _log);
        Assert.True(p.GetBool(Preferences.Sound, true));
        Assert.Equal(0, p.GetNumber(Preferences.Scale, 0));
        Assert.True(p.GetBool(Preferences.FullScreen, false));
        var changed = new List<string>();
        p.Changed += changed.Add;
        // The first Set replaces the unusable "big" and raises the key; the second stores an equal
        // value and raises nothing.
        p.Set(Preferences.Scale, 2.0);
        p.Set(Preferences.Scale, 2.0);
        Assert.Equal(new[] { Preferences.Scale }, changed);
        Assert.Empty(_lines);
    }
}

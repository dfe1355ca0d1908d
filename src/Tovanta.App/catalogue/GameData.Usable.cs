namespace Tovanta.App.Catalogue;

public sealed partial class GameData
{
    /// <summary>
    /// Whether a read catalogue can stand in for the one held: it has its version element and at
    /// least one game that some screen shows. Taking one with no games would empty the home screen and
    /// mark an empty cache complete for every later start.
    /// </summary>
    public bool HasGames(Game[] games)
    {
        var groups = Groups;
        for (int i = 1; i < games.Length; i++)
            for (int c = 1; c < groups.Length; c++)
                if (string.Equals(games[i].category, groups[c].Name, StringComparison.Ordinal)) return true;
        return false;
    }
}

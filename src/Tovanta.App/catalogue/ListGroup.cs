namespace Tovanta.App.Catalogue;

/// <summary>Seven parallel lists of one catalogue group; entry k of each belongs to the same game.</summary>
public sealed class ListGroup
{
    public ListGroup(string name, List<string> titles, List<string> imagePaths, List<string> categories,
        List<string> thumbPaths, List<string> urls, List<string> ids, List<string> orientations)
    {
        Name = name;
        Titles = titles; ImagePaths = imagePaths; Categories = categories; ThumbPaths = thumbPaths;
        Urls = urls; Ids = ids; Orientations = orientations;
    }

    public string Name { get; }
    public List<string> Titles { get; }
    public List<string> ImagePaths { get; }
    public List<string> Categories { get; }
    public List<string> ThumbPaths { get; }
    public List<string> Urls { get; }
    public List<string> Ids { get; }
    public List<string> Orientations { get; }

    public int Count => Ids.Count;

    public void Append(GameData.Game g)
    {
        Titles.Add(g.title);
        ImagePaths.Add(g.imagepath);
        Categories.Add(g.category);
        ThumbPaths.Add(g.categorythumbpath);
        Urls.Add(g.GameURL);
        Ids.Add(g.GameId);
        Orientations.Add(g.Orientation);
    }

    /// <summary>Makes room for that many entries in each list at once, so a long catalogue is not copied as it grows.</summary>
    public void EnsureCapacity(int count)
    {
        foreach (var l in new[] { Titles, ImagePaths, Categories, ThumbPaths, Urls, Ids, Orientations }) l.EnsureCapacity(count);
    }

    public void Clear()
    {
        Titles.Clear(); ImagePaths.Clear(); Categories.Clear(); ThumbPaths.Clear();
        Urls.Clear(); Ids.Clear(); Orientations.Clear();
    }
}

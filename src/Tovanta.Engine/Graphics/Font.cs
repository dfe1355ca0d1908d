namespace Tovanta.Engine.Graphics;

/// <summary>A font the backend loaded; the engine only names it.</summary>
public sealed class Font
{
    public Font(string name, bool bold) { Name = name; Bold = bold; }
    public string Name { get; }
    public bool Bold { get; }
    public object? BackendHandle { get; set; }
}

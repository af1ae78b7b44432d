namespace Bookglass.Kits.Cameras;

/// <summary>A frame of the virtual desk with the truth about every page on it.</summary>
public sealed record DeskFrame(CameraFrame Frame, IReadOnlyList<PageTruth> Pages)
{
    /// <summary>The truth about the page with this name.</summary>
    public PageTruth Truth(string name) => Pages.First(p => p.Page.Name == name);
}

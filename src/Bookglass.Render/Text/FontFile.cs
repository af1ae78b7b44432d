namespace Bookglass.Render.Text;

/// <summary>A font file and the characters it has; no coverage when it was found without fontconfig and is trusted for all.</summary>
internal sealed record FontFile(string Path, FontCoverage? Coverage)
{
    public bool Covers(int codepoint) => Coverage?.Contains(codepoint) ?? true;
}

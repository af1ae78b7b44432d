namespace Bookglass.Checking;

/// <summary>One thing the check found, about the book as a whole (item null) or about one item's part.</summary>
public sealed record CheckFinding(CheckLevel Level, string? Item, string Part, string Text);

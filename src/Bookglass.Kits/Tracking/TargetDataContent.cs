namespace Bookglass.Kits.Tracking;

/// <summary>The descriptive part of target data: what the target is called and how large it is printed.</summary>
internal sealed record TargetDataContent(string Name, string Identifier, string Metadata, float Scale);

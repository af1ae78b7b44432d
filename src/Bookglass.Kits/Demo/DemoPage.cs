namespace Bookglass.Kits.Demo;

/// <summary>One page of the demo book: its item name, its title and the marker picture's file in the book folder.</summary>
public sealed record DemoPage(string Name, string Title, string PicturePath);

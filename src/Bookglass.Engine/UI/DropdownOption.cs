using Bookglass.Engine.Graphics;

namespace Bookglass.Engine.UI;

/// <summary>One choice of a dropdown: its label and an optional picture.</summary>
public sealed record DropdownOption(string Text, Texture? Image = null);

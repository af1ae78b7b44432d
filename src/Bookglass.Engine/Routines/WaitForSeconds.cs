namespace Bookglass.Engine.Routines;

/// <summary>Yielded by a routine to resume at the first frame whose game time reaches the wait's end.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

namespace Bookglass.Commands;

/// <summary>What the process returns, in the shell's usual meanings.</summary>
public static class ExitCodes
{
    public const int Done = 0;

    /// <summary>The work was tried and failed: a file that could not be read or written, a port taken, no display.</summary>
    public const int Failed = 1;

    /// <summary>The command line was wrong; nothing was done.</summary>
    public const int Usage = 2;
}

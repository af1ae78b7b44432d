namespace Bookglass.Checking;

/// <summary>How much a finding weighs: fine or a note, a risk the author should look at, or a fault the viewer trips on.</summary>
public enum CheckLevel
{
    Ok,
    Warning,
    Failure,
}

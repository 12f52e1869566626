namespace Servanto.Ui;

/// <summary>
/// Lets a screen take typed characters while no field has the focus, as a bump bar sends digits.
/// Only the innermost showing node that is marked so, or as a dialog (<see cref="DialogKeys"/>),
/// is asked: a dialog open over the screen keeps its characters from it.
/// </summary>
public sealed class CharacterKeys : Component
{
    /// <summary>Called for every character typed, in order.</summary>
    public Action<char>? OnCharacter { get; set; }
}

namespace Carretera.Tests;

/// <summary>A test that opens the game's window: reported skipped, not passed, where there is no display to open it on.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() { if (!GameProcess.HasDisplay) Skip = GameProcess.NoDisplay; }
}

/// <summary>The table form of <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() { if (!GameProcess.HasDisplay) Skip = GameProcess.NoDisplay; }
}

namespace Carretera.Services.Tests;

/// <summary>What a test needs of the machine: skipped where it is missing, a failure under CI, which installs everything.</summary>
public static class Requisitos
{
    static readonly bool enCi = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static void Necesita(bool hay, string falta)
    {
        if (hay) return;
        Assert.False(enCi, falta + ", and CI must run every test");
        Skip.If(true, falta);
    }
}

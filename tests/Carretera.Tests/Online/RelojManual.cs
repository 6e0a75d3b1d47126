namespace Carretera.Tests.Online;

/// <summary>A clock for the services that the test moves by hand, so waits the server counts do not depend on how busy the machine is.</summary>
sealed class RelojManual : TimeProvider
{
    public DateTimeOffset Ahora = DateTimeOffset.UtcNow;
    public override DateTimeOffset GetUtcNow() => Ahora;
}

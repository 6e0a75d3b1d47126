namespace Carretera.Services;

/// <summary>The password hashing queue is full: the request is answered 503 with a time to try again.</summary>
public sealed class ClavesOcupadas(TimeSpan reintentar) : Exception("the password hashing queue is full")
{
    /// <summary>About when the queue ahead will have cleared.</summary>
    public TimeSpan Reintentar { get; } = reintentar;
}

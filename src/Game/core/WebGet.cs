namespace Brightvale.Game;

/// <summary>A GET request the game polls once a frame.</summary>
public interface IWebGetRequest
{
    bool IsDone { get; }
    /// <summary>Empty or null when the request succeeded.</summary>
    string? Error { get; }
    byte[] Body { get; }
}

/// <summary>Starts GET requests; a seam over the engine's web requests.</summary>
public interface IWebGet
{
    IWebGetRequest Get(string url);
}

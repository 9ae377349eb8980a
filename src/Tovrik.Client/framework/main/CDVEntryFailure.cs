namespace Dovanth5;

/// <summary>
/// A stage entry that failed in one of its loading steps, handed to the main object
/// (<see cref="CDVMain.EnterStageFailed"/>) so that the player is told why and can try again.
/// </summary>
public sealed class CDVEntryFailure
{
    public required string strStage { get; init; }

    /// <summary>The step that failed, as the trace names it ("DownloadBatch", "LoadSceneBundle", …).</summary>
    public required string strStep { get; init; }

    /// <summary>The step's <see cref="DVERR"/> code; 0 when it had none.</summary>
    public required int iError { get; init; }

    public required EDVFailure eFailure { get; init; }

    /// <summary>Words for the failure's detail (an HTTP status, a disk's complaint); "" without one.</summary>
    public string strDetail { get; init; } = "";

    /// <summary>Runs the same entry again; null when an entry is running already.</summary>
    public required Func<Tovrik.Engine.Routine?> Retry { get; init; }
}

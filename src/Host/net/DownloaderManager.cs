using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;

namespace DiceHost.Net;

/// <summary>
/// Runs the scripts' downloaders, at most <see cref="MaxDownloadingCount"/> at a time, in the
/// order they were asked for. A restart empties the queue: downloads asked for before it never
/// start, and the ones already running finish on their own without taking part in the queue.
/// </summary>
public sealed class DownloaderManager : Behaviour
{
    public const int MaxDownloadingCount = 6;

    public static DownloaderManager? Instance => EngineSlot<DownloaderManager>.Value;

    private readonly Queue<FileDownloader> _waitingQueue = new();
    private readonly List<FileDownloader> _downloadingList = new();

    internal int waitingCount => _waitingQueue.Count;
    internal int downloadingCount => _downloadingList.Count;

    protected override void Awake() => EngineSlot<DownloaderManager>.Set(this);

    protected override void OnDestroy()
    {
        OnResartGame();
        EngineSlot<DownloaderManager>.Clear(this);
    }

    /// <summary>Queues a downloader and starts the oldest waiting ones while fewer than six run.</summary>
    public void Download(FileDownloader downloader)
    {
        _waitingQueue.Enqueue(downloader);
        StartNext();
    }

    /// <summary>A downloader of this queue finished: its place goes to the next waiting one.</summary>
    public void OnDownloadComplete(FileDownloader downloader)
    {
        if (_downloadingList.Remove(downloader)) StartNext();
    }

    private void StartNext()
    {
        while (_waitingQueue.Count > 0 && _downloadingList.Count < MaxDownloadingCount)
        {
            FileDownloader next = _waitingQueue.Dequeue();
            _downloadingList.Add(next);
            StartCoroutine(next.DownloadInCoroutine(next.retryTimes));
        }
    }

    /// <summary>Forgets the queue of the previous run; running transfers continue and still call their callbacks.</summary>
    public void OnResartGame()
    {
        _waitingQueue.Clear();
        _downloadingList.Clear();
    }
}

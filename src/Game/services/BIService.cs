using System.Globalization;
using System.Text;
using Kerbside.Engine;

namespace KV;

/// <summary>
/// Delivers BI records to the collector from one background thread, one request at a time. The
/// requests themselves run on the main thread (the thread starts and polls them). A record the
/// collector refuses with 400 is dropped; any other failure sends it to the back of the queue and the
/// thread waits 2 s. The queue is written to the stored settings at every pause and read back at the
/// next start or resume.
/// </summary>
public class BIService : Component
{
    /// <summary>One record in flight.</summary>
    public sealed class BiJob
    {
        public readonly string m_json;
        public readonly HttpRequest m_request;

        public BiJob(string json, string url, string devToken)
        {
            m_json = json;
            m_request = new HttpRequest(url, Encoding.UTF8.GetBytes(json));
            m_request.AddHeader("Content-Type", "application/json");
            m_request.AddHeader(k_developerHeader, devToken);
            m_request.Send();
        }
    }

    public const string k_developerHeader = "X-Q7-Developer";
    public const string k_queueKeyPrefix = "biqueue";

    /// <summary>Entries kept in memory and in the stored queue; beyond it the oldest go first.</summary>
    public const int k_maxQueued = 1000;

    private const int k_idleWaitMs = 1000;
    private const int k_pollWaitMs = 10;
    private const int k_retryWaitMs = 2000;

    private string m_url = "";
    private string m_devToken = "";
    private Thread? m_serviceThread;
    private readonly List<string> m_queue = new();
    private readonly object m_queueMutex = new();
    private volatile int m_queueCount;
    private volatile bool m_paused;
    private readonly List<BiJob> m_jobs = new();
    private readonly object m_jobsMutex = new();
    private volatile int m_jobCount;

    // Records delivered (or refused) since the last backup: a restore at resume must not queue them again.
    private readonly HashSet<string> m_finishedSinceBackup = new(StringComparer.Ordinal);
    private int m_droppedUnlogged;
    private readonly ManualResetEventSlim m_stop = new(false);
    private EngineRuntime? m_runtime;

    public int QueueCount => m_queueCount;

    public int JobCount => m_jobCount;

    /// <summary>Stores the endpoint and token, starts the thread once, and restores the stored queue.</summary>
    public void StartBiService(string url, string devToken)
    {
        lock (m_jobsMutex)
        {
            m_url = url ?? "";
            m_devToken = devToken ?? "";
        }
        if (m_serviceThread == null)
        {
            m_runtime = EngineRuntime.Current;
            EngineRuntime.Installed += OnRuntimeInstalled;
            m_serviceThread = new Thread(ServiceThread) { IsBackground = true, Name = "BIService" };
            m_serviceThread.Start();
        }
        PreserveQueue(false);
    }

    /// <summary>The endpoint the next request goes to (the record in flight keeps its own).</summary>
    public void SetUrl(string url)
    {
        lock (m_jobsMutex)
        {
            m_url = url ?? "";
        }
    }

    public void SendBiLog(string json)
    {
        lock (m_queueMutex)
        {
            Append(json);
        }
    }

    public void SetPaused(bool paused) => m_paused = paused;

    /// <summary>Copies of the queued texts, oldest first.</summary>
    public List<string> SnapshotQueue()
    {
        lock (m_queueMutex)
        {
            return new List<string>(m_queue);
        }
    }

    /// <summary>
    /// Backup writes the queue to "biqueue0", "biqueue1" and so on and saves the settings; restore reads
    /// them back up to the first empty key, skipping texts already queued, in flight or delivered since
    /// the backup, and deletes the keys it read.
    /// </summary>
    public void PreserveQueue(bool backup)
    {
        HashSet<string> inFlight;
        lock (m_jobsMutex)
        {
            inFlight = new HashSet<string>(m_jobs.Select(j => j.m_json), StringComparer.Ordinal);
        }
        lock (m_queueMutex)
        {
            if (backup)
            {
                // What is in flight now may fail and come back: it is part of what must survive.
                int index = 0;
                foreach (string json in inFlight.Concat(m_queue))
                {
                    StoredSettings.SetString(QueueKey(index++), json);
                }
                m_finishedSinceBackup.Clear();
                StoredSettings.Save();
                return;
            }
            var queued = new HashSet<string>(m_queue, StringComparer.Ordinal);
            for (int i = 0; i < k_maxQueued; i++)
            {
                string key = QueueKey(i);
                string json = StoredSettings.GetString(key, "");
                if (json.Length == 0)
                {
                    break;
                }
                if (!queued.Contains(json) && !inFlight.Contains(json) && !m_finishedSinceBackup.Contains(json))
                {
                    Append(json);
                    queued.Add(json);
                }
                StoredSettings.Delete(key);
            }
            m_finishedSinceBackup.Clear();
            m_queueCount = m_queue.Count;
        }
    }

    public static string QueueKey(int index) => k_queueKeyPrefix + index.ToString(CultureInfo.InvariantCulture);

    protected override void OnApplicationPause(bool paused) => PreserveQueue(paused);

    // The thread cannot write to the engine's log; the count of dropped records is reported here.
    protected override void OnFrame()
    {
        int dropped;
        lock (m_queueMutex)
        {
            dropped = m_droppedUnlogged;
            m_droppedUnlogged = 0;
        }
        if (dropped > 0)
        {
            Debug.LogWarning("BIService: the queue holds " + k_maxQueued + " records; dropped the " + dropped + " oldest");
        }
    }

    protected override void OnDestroyed() => Stop();

    private void OnRuntimeInstalled(EngineRuntime runtime)
    {
        if (runtime != m_runtime) Stop();
    }

    // The thread belongs to its engine runtime: once that is gone it has no main thread to run requests.
    private void Stop()
    {
        EngineRuntime.Installed -= OnRuntimeInstalled;
        m_stop.Set();
    }

    /// <summary>Appends under the queue mutex, dropping the oldest entry when the queue is full.</summary>
    private void Append(string json)
    {
        while (m_queue.Count >= k_maxQueued)
        {
            m_queue.RemoveAt(0);
            m_droppedUnlogged++;
        }
        m_queue.Add(json);
        m_queueCount = m_queue.Count;
    }

    /// <summary>Waits, and says whether the service is stopping.</summary>
    private bool Wait(int milliseconds) => m_stop.Wait(milliseconds);

    private void ServiceThread()
    {
        while (!m_stop.IsSet)
        {
            if (m_paused || !HasCollector())
            {
                if (Wait(k_idleWaitMs)) return;
                continue;
            }
            if (m_queueCount >= 1)
            {
                string? entry = null;
                lock (m_queueMutex)
                {
                    if (m_queue.Count > 0)
                    {
                        entry = m_queue[0];
                        m_queue.RemoveAt(0);
                    }
                    m_queueCount = m_queue.Count;
                }
                if (entry != null)
                {
                    // A request goes to the current runtime's main thread: never to the next one's.
                    if (m_stop.IsSet || EngineRuntime.Current != m_runtime)
                    {
                        SendBiLog(entry);
                        return;
                    }
                    lock (m_jobsMutex)
                    {
                        m_jobs.Add(new BiJob(entry, m_url, m_devToken));
                        m_jobCount = m_jobs.Count;
                    }
                }
                while (m_jobCount > 0)
                {
                    if (Wait(k_pollWaitMs)) return;
                    if (PollJobs()) return;
                }
            }
            if (m_queueCount != 0) continue;
            if (Wait(k_idleWaitMs)) return;
        }
    }

    /// <summary>Visits the jobs newest first; true when the service is stopping.</summary>
    private bool PollJobs()
    {
        for (int i = m_jobCount - 1; i >= 0; i--)
        {
            BiJob job;
            lock (m_jobsMutex)
            {
                if (i >= m_jobs.Count) continue;
                job = m_jobs[i];
            }
            if (!job.m_request.isDone) continue;
            int status = job.m_request.status;
            // The HTTP wrapper gives every status of 400 and above an error text, so 400 is told apart by its code.
            bool succeeded = status == 200 && job.m_request.error == null;
            bool retry = !succeeded && status != 400;
            lock (m_queueMutex)
            {
                if (retry) Append(job.m_json);
                else m_finishedSinceBackup.Add(job.m_json);
            }
            lock (m_jobsMutex)
            {
                m_jobs.Remove(job);
                m_jobCount = m_jobs.Count;
            }
            if (retry && Wait(k_retryWaitMs)) return true;
        }
        return false;
    }

    // Until the tweaks name the collector there is nowhere to send to: records wait in the queue.
    private bool HasCollector()
    {
        string url;
        lock (m_jobsMutex)
        {
            url = m_url;
        }
        return Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && uri.Host.Length > 0;
    }
}

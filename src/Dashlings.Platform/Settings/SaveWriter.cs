using System.Globalization;

namespace Dashlings.Platform;

/// <summary>
/// Writes the stored settings on a thread of its own, in the order the game made them, so that a
/// file held by another program or a full disk never stalls a frame. A group of writes lands in one
/// transaction or not at all. Writes that the file refuses are kept and retried until it takes them.
/// </summary>
internal sealed class SaveWriter : IDisposable
{
    private const int FirstBusyDelayMs = 10, MaxBusyDelayMs = 500, RefusedDelayMs = 1000;
    /// <summary>How long closing the game waits for a file that another program holds.</summary>
    internal const int ExitPatienceMs = 5000;

    private readonly object gate = new();
    private readonly Thread thread;
    private readonly SettingsFile file;
    private readonly Log log;
    private readonly int busyMs;

    // Shared with the game thread, under the gate.
    private readonly List<PendingWrite> queue = new(64);
    private int complete;
    private int unsaved;
    private bool setupPending;
    private bool stopping;
    private string? refusal;
    private Action<string>? notify;
    private bool noticeDue;

    // The writer thread's own.
    private readonly List<PendingWrite> work = new(64);
    private readonly Dictionary<string, StoredValue> mirror;
    private bool rebuild, wantWal, busyLogged;
    private string? oldObjectType;
    private string? copyAside;

    /// <param name="mirror">What the file holds, as read at start-up; written again when the table is rebuilt.</param>
    public SaveWriter(SettingsFile file, Log log, int busyMs, Dictionary<string, StoredValue> mirror,
        bool rebuild, string? oldObjectType, string? copyAside, bool wantWal)
    {
        this.file = file;
        this.log = log;
        this.busyMs = busyMs;
        // Room for the keys a run adds, so a save mid-race does not grow it.
        this.mirror = new Dictionary<string, StoredValue>(mirror.Count + 256, StringComparer.Ordinal);
        foreach (var (k, v) in mirror) this.mirror[k] = v;
        this.rebuild = rebuild;
        this.oldObjectType = oldObjectType;
        this.copyAside = copyAside;
        this.wantWal = wantWal;
        setupPending = rebuild || copyAside is not null || wantWal || file.IsReadOnly;
        thread = new Thread(Run) { IsBackground = true, Name = "settings writer" };
        thread.Start();
    }

    /// <summary>Queues one write; with <paramref name="endsGroup"/> false it waits for <see cref="EndGroup"/>.</summary>
    public void Add(string key, StoredValue value, bool endsGroup)
    {
        lock (gate)
        {
            queue.Add(new PendingWrite(key, value));
            unsaved++;
            if (endsGroup) complete = queue.Count;
            Monitor.PulseAll(gate);
        }
    }

    public void EndGroup()
    {
        lock (gate)
        {
            if (complete == queue.Count) return;
            complete = queue.Count;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Why the file refuses writes now, or null while it takes them.</summary>
    public string? Refusal { get { lock (gate) return refusal; } }

    /// <summary>Calls <paramref name="handler"/> (from any thread) the first time the file refuses writes this run.</summary>
    public void OnRefused(Action<string> handler)
    {
        lock (gate)
        {
            notify = handler;
            if (!noticeDue) return;
            noticeDue = false;
        }
        handler(StoredSettings.CannotSaveNotice);
    }

    /// <summary>Waits until every queued write is on disk; false when that did not happen in time.</summary>
    public bool WaitUntilSaved(int milliseconds)
    {
        long end = NowMs + milliseconds;
        lock (gate)
        {
            // Writes of a batch still open are not waited for: they cannot land before it ends.
            while (unsaved - (queue.Count - complete) > 0 || setupPending)
            {
                long left = end - NowMs;
                if (left <= 0 || !thread.IsAlive) return false;
                Monitor.Wait(gate, (int)Math.Min(left, int.MaxValue));
            }
            return true;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
        thread.Join(ExitPatienceMs + 2000);
    }

    private void Run()
    {
        long stopDeadline = long.MaxValue;
        int busyDelay = FirstBusyDelayMs;
        try
        {
            file.PrepareSaves();
            bool rehearsed = !setupPending && file.Rehearse();
            while (true)
            {
                lock (gate)
                {
                    while (complete == 0 && work.Count == 0 && !setupPending && !stopping) Monitor.Wait(gate);
                    // An unfinished group at exit is all the game will ever write of it.
                    if (stopping) complete = queue.Count;
                    for (int i = 0; i < complete; i++) work.Add(queue[i]);
                    queue.RemoveRange(0, complete);
                    complete = 0;
                    // At exit a set-up is still tried once (a new file gets its table); one already refused waits for the next run.
                    if (stopping && work.Count == 0 && (!setupPending || refusal is not null)) return;
                    if (stopping && stopDeadline == long.MaxValue) stopDeadline = NowMs + ExitPatienceMs;
                }

                int rc = Attempt();
                if (rc == 0)
                {
                    busyDelay = FirstBusyDelayMs;
                    busyLogged = false;
                    string? was;
                    lock (gate)
                    {
                        unsaved -= work.Count;
                        setupPending = false;
                        was = refusal;
                        refusal = null;
                        Monitor.PulseAll(gate);
                    }
                    if (was is not null) log.Info("settings: " + file.Path + " takes writes again; " + Count(work.Count) + " saved");
                    work.Clear();
                    if (!rehearsed) rehearsed = file.Rehearse();
                    continue;
                }

                string reason = SettingsFile.Describe(rc, file.LastError);
                int delay;
                if (SettingsFile.IsBusy(rc))
                {
                    if (!busyLogged) log.Info("settings: " + file.Path + " is held by another program (" + reason + "); saves wait their turn");
                    busyLogged = true;
                    delay = busyDelay;
                    busyDelay = Math.Min(busyDelay * 2, MaxBusyDelayMs);
                }
                else
                {
                    Refused(reason);
                    delay = RefusedDelayMs;
                }

                lock (gate)
                {
                    if (stopping && (!SettingsFile.IsBusy(rc) || NowMs >= stopDeadline))
                    {
                        if (unsaved > 0) log.Error("settings: " + Count(unsaved) + " could not be saved before closing (" + reason + ")");
                        return;
                    }
                    Monitor.Wait(gate, delay);
                }
            }
        }
        catch (Exception e)
        {
            // The writer must never take the game down; what is in memory stays usable.
            log.Error("settings: the writer stopped: " + e);
            Refused(e.Message);
        }
        finally
        {
            file.Close();
            lock (gate) Monitor.PulseAll(gate);
        }
    }

    private void Refused(string reason)
    {
        Action<string>? handler = null;
        lock (gate)
        {
            if (refusal is not null) return;
            refusal = reason;
            bool first = !noticeGiven;
            noticeGiven = true;
            if (first)
            {
                if (notify is not null) handler = notify;
                else noticeDue = true;
            }
        }
        log.Error("settings: " + file.Path + " does not take writes (" + reason + "); progress is kept in memory and saved as soon as it can be");
        handler?.Invoke(StoredSettings.CannotSaveNotice);
    }

    private bool noticeGiven;

    private static long NowMs => (long)(WallClock.Timestamp * 1000.0 / WallClock.Frequency);

    private static string Count(int n) => n == 1 ? "1 value" : n.ToString(CultureInfo.InvariantCulture) + " values";

    /// <summary>One try at everything waiting: the set-up the file still needs, then the queued groups, in one transaction.</summary>
    private int Attempt()
    {
        int rc;
        if (!file.IsOpen || file.IsReadOnly)
        {
            // A connection opened on a read-only file stays read-only; only a new one sees it writable.
            rc = file.Open(busyMs);
            if (rc != 0) return rc;
            if (file.IsReadOnly) return 8; // SQLITE_READONLY
        }
        if (wantWal)
        {
            rc = file.Query("PRAGMA journal_mode=WAL", out string mode);
            if (rc != 0) return rc;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase)) log.Info("settings: journal mode is " + mode + ", not wal");
            wantWal = false;
        }
        if (copyAside is not null)
        {
            rc = file.CopyTo(copyAside);
            if (rc != 0) return rc;
            log.Info("settings: the old file is kept as " + copyAside);
            copyAside = null;
        }

        for (int tries = 0; ; tries++)
        {
            rc = WriteAll();
            if (rc == 0 || !SettingsFile.IsStatementError(rc) || tries > 0) return rc;
            // The table went missing or changed under us: rebuild it from what the store holds.
            int src = file.ReadShape(out var shape, out _, out _, out _, out string objectType);
            if (src != 0) return src;
            if (shape == TableShape.Right) return rc;
            log.Error("settings: the table in " + file.Path + " is " + (shape == TableShape.Missing ? "missing" : "not of the expected shape") + "; it is rebuilt from the values in memory");
            rebuild = true;
            oldObjectType = objectType.Length > 0 ? objectType : null;
            if (oldObjectType is not null && copyAside is null)
            {
                string aside = StoredSettings.AsidePath(file.Path, "old");
                int crc = file.CopyTo(aside);
                if (crc != 0) return crc;
                log.Info("settings: the old file is kept as " + aside);
            }
        }
    }

    private int WriteAll()
    {
        int rc = file.Begin();
        if (rc != 0) return rc;
        if (rebuild)
        {
            rc = file.RebuildTable(oldObjectType);
            if (rc == 0)
                foreach (var (key, value) in mirror)
                    if ((rc = file.Write(key, value)) != 0 && !SettingsFile.IsValueFault(rc)) break;
            if (SettingsFile.IsValueFault(rc)) rc = 0;
        }
        for (int i = 0; rc == 0 && i < work.Count; i++)
        {
            rc = file.Write(work[i].Key, work[i].Value);
            if (SettingsFile.IsValueFault(rc))
            {
                log.Error("settings: could not save " + StoredText.Shorten(work[i].Key) + " (" + file.LastError + "); the new value lasts only for this session");
                rc = 0;
            }
        }
        if (rc == 0) rc = file.Commit();
        if (rc != 0)
        {
            string why = file.LastError;
            file.Rollback();
            file.KeepError(why);
            return rc;
        }
        if (rebuild)
        {
            rebuild = false;
            oldObjectType = "table";
        }
        for (int i = 0; i < work.Count; i++) mirror[work[i].Key] = work[i].Value;
        return 0;
    }
}

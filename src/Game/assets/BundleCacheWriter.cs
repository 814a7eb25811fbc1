using System;
using System.Collections.Generic;
using System.IO;
using System.Security.Cryptography;
using System.Threading;
using KilnEngine;

namespace Vantor
{
    /// One write job: the body of a finished download, written by the writer thread to a
    /// temporary file, flushed, checked and only then moved into place, so that a crash leaves the
    /// old file or none, never a torn one. Created by the cache for a bundle request; polled by
    /// the request on the main thread.
    public sealed class BundleCacheWriter
    {
        public const int StateDownloading = 0;
        public const int StateQueued = 1;
        public const int StateWritten = 2;
        public const int StateFailed = 3;

        const string TempSuffix = ".temp";

        // The queue is the only thing the two threads share besides each job's state, data,
        // error and done flag. The writer holds the lock only to take jobs out.
        [StaysAcrossResets("the writer thread serves every context; its queue empties itself")]
        static readonly Queue<BundleCacheWriter> jobs = new Queue<BundleCacheWriter>();
        static readonly object jobLock = new object();
        [StaysAcrossResets("the writer thread serves every context")]
        static Thread? writerThread;
        [StaysAcrossResets("the writer thread's own count")]
        static int inFlight;

        readonly string bundleName;
        readonly string finalPath;
        readonly string tempPath;
        readonly string folder;
        readonly string hash;
        // The md5 the body must have to be written: the version's hash, or the one a file named
        // by its md5 (the remote manifest) carries in its name.
        string checkMd5;
        readonly int expectedSize;
        FileStream? stream;
        int state;
        DownloadHandler? downloadHandler;
        WebRequest? webRequest;
        byte[]? data;
        string? error;
        // Error is written before IsDone; readers check IsDone first (release/acquire through Volatile).
        bool isDone;
        // The engine context of the request: the writer logs a failed write there.
        readonly EngineContext context = EngineContext.Current;

        internal BundleCacheWriter(string bundleName, string finalPath, string hash, int expectedSize)
        {
            this.bundleName = bundleName;
            this.finalPath = finalPath;
            tempPath = finalPath + TempSuffix;
            folder = Path.GetDirectoryName(finalPath) ?? "";
            this.hash = hash;
            checkMd5 = hash;
            this.expectedSize = expectedSize;
        }

        /// The body must have this md5 to be written; set before the download ends.
        internal void RequireMd5(string md5) => checkMd5 = md5;

        /// A job that failed at once: the bundle's name lies outside the cache folder.
        internal static BundleCacheWriter Refused(string bundleName)
        {
            var job = new BundleCacheWriter(bundleName, "", "", 0);
            job.Fail("WriterError,bundle name outside the cache folder:" + bundleName, true);
            return job;
        }

        public string BundleName => bundleName;
        public string FinalPath => finalPath;
        public string TempPath => tempPath;
        public int ExpectedSize => expectedSize;
        public int State => Volatile.Read(ref state);
        public bool IsDone => Volatile.Read(ref isDone);

        /// Null until the job has ended with a failure.
        public string? Error => IsDone ? error : null;

        /// Hands the job its request's web request and download handler.
        internal void Attach(WebRequest request)
        {
            webRequest = request;
            downloadHandler = request.DownloadHandler;
        }

        /// Ends the job with an error; the writer's failures also move the state to failed.
        void Fail(string text, bool markFailed)
        {
            if (markFailed) Interlocked.Exchange(ref state, StateFailed);
            error = text;
            Volatile.Write(ref isDone, true);
        }

        // ---- main thread ----

        /// Queues the body for writing once the download has ended well.
        public void Poll()
        {
            if (IsDone || error != null || State != StateDownloading) return;
            if (webRequest == null || !webRequest.IsDone || downloadHandler == null || !downloadHandler.IsDone) return;
            long code = webRequest.ResponseCode;
            if (webRequest.IsNetworkError || webRequest.Result != WebRequestResult.Success || code < 1 || code > 399)
            {
                // A failed transfer is its own error, never reported as a size mismatch.
                DeleteTempFile();
                Fail("WriterError,download failed:" + (webRequest.Error ?? code.ToString()), false);
                return;
            }
            data = downloadHandler.Data ?? Array.Empty<byte>();
            if (expectedSize > 0 && data.Length != expectedSize)
            {
                DeleteTempFile();
                Fail(string.Format("WriterError,download size not equal:{0}", data.Length), false);
                return;
            }
            Volatile.Write(ref state, StateQueued);
            lock (jobLock)
            {
                jobs.Enqueue(this);
                // Wakes the writer (and anyone waiting for it to go idle).
                Monitor.PulseAll(jobLock);
            }
        }

        /// Removes the temporary file of a job that will not finish.
        public void DeleteTempFile()
        {
            if (finalPath.Length == 0) return;
            try
            {
                if (File.Exists(tempPath)) File.Delete(tempPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The writer may still hold it; its own failure path deletes it then.
            }
        }

        // ---- the writer thread ----

        /// Starts the writer thread once. It is a background thread: it ends with the program,
        /// and a job cut short then leaves only its temporary file.
        public static void StartThread()
        {
            lock (jobLock)
            {
                if (writerThread != null) return;
                writerThread = new Thread(WriterLoop)
                {
                    Name = "BundleCacheWriter",
                    IsBackground = true,
                    Priority = System.Threading.ThreadPriority.BelowNormal,
                };
                // The writer serves every engine context of the process: it takes none from the
                // flow that happens to start it, and works in each job's own.
                using (ExecutionContext.SuppressFlow()) writerThread.Start();
            }
        }

        static void WriterLoop()
        {
            var local = new List<BundleCacheWriter>();
            while (true)
            {
                lock (jobLock)
                {
                    // Waits at most 50 ms at a time, and wakes at once when a job is queued.
                    while (jobs.Count == 0) Monitor.Wait(jobLock, 50);
                    while (jobs.Count > 0) local.Add(jobs.Dequeue());
                    inFlight = local.Count;
                }
                foreach (var job in local)
                {
                    EngineContext.MakeCurrent(job.context);
                    job.Write();
                }
                local.Clear();
                lock (jobLock)
                {
                    inFlight = 0;
                    Monitor.PulseAll(jobLock);
                }
            }
        }

        void Write()
        {
            try
            {
                var bytes = data!;
                if (checkMd5.Length > 0 && !Md5Matches(bytes, checkMd5))
                {
                    // A body that is not the version asked for never enters the cache.
                    Fail("WriterError,md5 not equal", true);
                    return;
                }
                Directory.CreateDirectory(folder);
                using (stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Write(bytes, 0, bytes.Length);
                    stream.Flush(true);
                }
                stream = null;
                if (expectedSize > 0 && new FileInfo(tempPath).Length != expectedSize)
                {
                    File.Delete(tempPath);
                    Fail("WriterError,file size not equal", true);
                    return;
                }
                // The rename replaces the old file in one step: a reader sees the old file or the new one.
                File.Move(tempPath, finalPath, true);
                Interlocked.Exchange(ref state, StateWritten);
                DeleteOtherVersions();
                data = null;
                Volatile.Write(ref isDone, true);
            }
            catch (Exception e)
            {
                stream?.Dispose();
                stream = null;
                Interlocked.Exchange(ref state, StateFailed);
                try
                {
                    if (File.Exists(tempPath)) File.Delete(tempPath);
                }
                catch (Exception d) when (d is IOException or UnauthorizedAccessException)
                {
                    // Nothing more can be done for this file; the next write of it replaces it.
                }
                EngineLog.Error(e.ToString());
                Fail(e.ToString(), true);
            }
        }

        static bool Md5Matches(byte[] bytes, string hash)
        {
            string actual = Convert.ToHexStringLower(MD5.HashData(bytes));
            return string.Equals(actual, hash, StringComparison.OrdinalIgnoreCase);
        }

        /// Deletes the older files of this bundle only: every "AssetBundle_<hash>.ab" for a manifest
        /// copy, else "<leaf>-<hash>.ab" of the same leaf name.
        void DeleteOtherVersions()
        {
            string leaf = bundleName;
            int slash = leaf.LastIndexOf('/');
            if (slash >= 0) leaf = leaf.Substring(slash + 1);
            bool manifest = bundleName.StartsWith("AssetBundle", StringComparison.Ordinal);
            string self = Path.GetFullPath(finalPath);
            foreach (var f in Directory.EnumerateFiles(folder, manifest ? "AssetBundle_*" : leaf + "-*"))
            {
                string name = Path.GetFileName(f);
                bool own = manifest ? AssetBundleCache.IsManifestCopy(name) : AssetBundleCache.IsVersionOf(name, leaf);
                if (!own || string.Equals(Path.GetFullPath(f), self, StringComparison.Ordinal)) continue;
                try
                {
                    File.Delete(f);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    EngineLog.Error("Vantor Cache can not delete " + f + ": " + e.Message);
                }
            }
        }

        /// Writes a whole file the same safe way (temporary file, flush, move), on the calling thread.
        internal static void WriteWhole(string path, byte[] bytes)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string temp = path + TempSuffix;
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes, 0, bytes.Length);
                f.Flush(true);
            }
            File.Move(temp, path, true);
        }

        /// Waits until the writer has no queued or running job; false when that took longer than the timeout.
        internal static bool WaitIdle(TimeSpan timeout)
        {
            var deadline = DateTime.UtcNow + timeout;
            lock (jobLock)
            {
                while (jobs.Count > 0 || inFlight > 0)
                {
                    var left = deadline - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero) return false;
                    Monitor.Wait(jobLock, left);
                }
                return true;
            }
        }
    }
}

using System.Collections;
using Vesta;
using Vesta.Net;

namespace BrackenFold;

/// <summary>
/// The content manager, registered as "GameManager": before its first frame it extracts the
/// shipped content into the data folder (first start) or updates it from the update server, then
/// starts the archive manager and the script environment. The copying and the downloads run on
/// worker threads; the decisions, the messages and the log lines stay on the main thread. Whatever
/// stops the work is logged as one error line and sent as "ExtractError" or "UpdateError".
/// </summary>
public class GameManager : Manager
{
    /// <summary>Sent once when the update stops; body: the text that names the cause and the file or address.</summary>
    public const string UpdateErrorMessage = "UpdateError";

    /// <summary>Sent once when the extraction stops; body: the text that names the cause and the file.</summary>
    public const string ExtractErrorMessage = "ExtractError";

    private ParallelFileWork? work;

    // Set once the content was first brought up to date and the game started on it.
    private bool initialised;

    /// <summary>Keeps the manager object across scenes, starts the content work, keeps the screen awake and sets the frame rate.</summary>
    protected override void OnStart()
    {
        SceneObject.KeepAcrossScenes();
        // Set before the content work: in the editor it initialises the scripts at once, and a
        // failing script start must not leave the screen settings undone.
        Player.SleepTimeout = SleepTimeout.NeverSleep;
        Player.TargetFrameRate = Define.GameFrameRate;
        CheckExtractResource();
    }

    /// <summary>Cancels copies and downloads still running on the workers.</summary>
    protected override void OnDestroyed()
    {
        work?.Cancel();
    }

    private void CheckExtractResource()
    {
        if (Player.Kind == PlayerKind.WindowsEditor)
        {
            OnInitResource();
            return;
        }
        if (Directory.Exists(Define.DataPath) && File.Exists(Define.DataPath + "/files.txt"))
        {
            StartTask(StopsOnFailure(OnUpdateResource(OnInitResource), UpdateErrorMessage));
            return;
        }
        StartTask(StopsOnFailure(OnExtractResource(), ExtractErrorMessage));
    }

    // Runs a content task; a ContentFailure from any of its steps ends it with the one error line
    // and the message that puts the text on the loading screen.
    private IEnumerator StopsOnFailure(IEnumerator task, string errorMessage)
    {
        while (true)
        {
            try
            {
                if (!task.MoveNext())
                {
                    yield break;
                }
            }
            catch (ContentFailure failure)
            {
                Log.Error(failure.Message);
                facade.SendMessageCommand(errorMessage, failure.Message);
                yield break;
            }
            yield return task.Current;
        }
    }

    private IEnumerator OnExtractResource()
    {
        var outDir = Define.DataPath;
        ResetFolder(outDir);

        var inFile = string.Format("{0}/{1}/{2}", Player.PackagedContentFolder, Define.PlatformName, "files.txt");
        var outFile = string.Format("{0}/{1}", outDir, "files.txt");
        var settings = DeploymentSettings.Current;
        byte[] shipped;
        if (Player.Kind == PlayerKind.Android)
        {
            using var request = NewRequest(ContentExtractor.FileUrl(inFile), ManifestReader.MaxManifestBytes);
            yield return request.Send();
            if (!Util.CheckRequestStatus(request))
            {
                throw new ContentFailure(string.Format("获取file文件{0}错误:{1}", inFile, request.Error));
            }
            shipped = request.ResponseBytes;
        }
        else
        {
            shipped = ReadShippedManifest(inFile);
        }
        yield return Wait.EndOfFrame;

        var paths = ManifestReader.ReadShipped(shipped, outDir);
        facade.SendMessageCommand(Notice.EXTRACT_START, paths.Count);
        var files = paths
            .Select(path => (From: string.Format("{0}/{1}{2}", Player.PackagedContentFolder, Define.PlatformName, path), Dest: string.Format("{0}/{1}", outDir, path)))
            .ToList();
        work = ContentExtractor.Start(files, Player.Kind == PlayerKind.Android, ContentLimits(settings));
        var count = 0;
        while (true)
        {
            var ended = work.IsDone;
            // The workers finish in any order; the messages follow the manifest.
            while (count < files.Count && work.IsCompleted(count))
            {
                count++;
                facade.SendMessageCommand(Notice.EXTRACT_PROCESS, count);
            }
            if (count == files.Count)
            {
                break;
            }
            if (ended)
            {
                if (work.Failure is { } failure)
                {
                    throw failure;
                }
                // Cancelled because the manager is going away: nothing more to report.
                yield break;
            }
            yield return null;
        }

        // Written last: the marker that sends the next start to the update instead of a new
        // extraction exists only once every file is in place.
        WriteFile(outFile, shipped);
        facade.SendMessageCommand(Notice.EXTRACT_FINISH, "");
        StartTask(StopsOnFailure(OnUpdateResource(OnInitResource), UpdateErrorMessage));
    }

    /// <summary>
    /// For a live reload in a development run: brings the data folder up to date again (the
    /// update against the server's files.txt; nothing in the Windows editor, whose data folder is
    /// the packaged content itself), then restarts the game on it: archives that changed are read
    /// again and the script environment is torn down and started again, right after
    /// <paramref name="restarting"/> was called. <paramref name="finished"/>
    /// is called with true once the game was restarted, false when the update stopped or the
    /// restart failed (that failure then ends the task, reported like any other), and at once
    /// with false while the first start has not reached the game: that start takes the content
    /// as it finds it.
    /// </summary>
    public void Reload(Action restarting, Action<bool> finished)
    {
        ArgumentNullException.ThrowIfNull(restarting);
        ArgumentNullException.ThrowIfNull(finished);
        if (!initialised)
        {
            Log.Info("live reload: the first start has not reached the game yet; it takes the content as it finds it");
            finished(false);
            return;
        }
        StartTask(ReloadResource(restarting, finished));
    }

    private IEnumerator ReloadResource(Action restarting, Action<bool> finished)
    {
        bool current = Player.Kind == PlayerKind.WindowsEditor;
        if (!current)
        {
            yield return StopsOnFailure(OnUpdateResource(() => current = true), UpdateErrorMessage);
        }
        bool restarted = false;
        try
        {
            if (current)
            {
                restarting();
                resmgr!.Refresh();
                jsmgr!.Reload();
                restarted = true;
            }
        }
        finally
        {
            finished(restarted);
        }
    }

    // Brings the data folder up to date with the server's files.txt, then calls whenCurrent.
    private IEnumerator OnUpdateResource(Action whenCurrent)
    {
        if (StoredSettings.GetInt(SettingsNameDefine.LatestBundleVersion, 0) < Define.BundleVersionCode)
        {
            whenCurrent();
            yield break;
        }

        var dataPath = Define.DataPath;
        var settings = DeploymentSettings.Current;
        RemoveLeftovers(dataPath);
        // The local files are digested on worker threads while files.txt is on its way; the
        // comparison below then runs on the main thread in manifest order, exactly as if it had
        // digested each listed file itself.
        var localDigests = LocalDigests.StartBelow(dataPath);
        var remoteFilesUrl = RemoteUrl("files.txt");
        byte[] manifestBytes;
        // With a content key the signature is fetched alongside; nothing of files.txt is used or
        // stored before it verified.
        using (var request = NewRequest(remoteFilesUrl, Math.Min(ManifestReader.MaxManifestBytes, settings.MaxDownloadBytes)))
        using (var signatureRequest = settings.ContentPublicKey == null ? null : NewRequest(RemoteUrl(ManifestSignature.FileName), ManifestSignature.MaxBytes))
        {
            var signatureSent = signatureRequest?.Send();
            yield return request.Send();
            if (!Util.CheckRequestStatus(request))
            {
                throw new ContentFailure(string.Format("获取远程文件{0}错误:{1}", remoteFilesUrl, request.Error));
            }
            manifestBytes = request.ResponseBytes;
            if (signatureRequest != null)
            {
                if (!signatureSent!.IsDone)
                {
                    yield return signatureSent;
                }
                VerifyManifest(manifestBytes, signatureRequest, settings.ContentPublicKey!);
            }
        }

        var entries = ManifestReader.ReadServer(manifestBytes, dataPath);
        WriteFile(dataPath + "/files.txt", manifestBytes);

        var locals = entries.Select(entry => string.Format("{0}/{1}", dataPath, entry.Path)).ToList();
        if (!localDigests.IsDone)
        {
            yield return localDigests;
        }

        var queue = new List<ContentDownloader.Download>();
        for (var i = 0; i < entries.Count; i++)
        {
            var (path, md5) = entries[i];
            var local = locals[i];
            var folder = Path.GetDirectoryName(local) ?? dataPath;
            if (!Directory.Exists(folder))
            {
                Log.Info(string.Format("文件夹[{0}]不存在, {1}加入到更新列表", folder, local));
                ContentExtractor.CreateFolder(folder);
            }
            else if (File.Exists(local))
            {
                var localMd5 = LocalDigest(localDigests, local);
                if (localMd5 == md5)
                {
                    continue;
                }
                Log.Info(string.Format("文件[{0}]MD5[{1}]不一致, 加入到更新列表:", local, localMd5));
            }
            else
            {
                Log.Info(string.Format("文件[{0}]不存在, 加入到更新列表", local));
            }
            queue.Add(new ContentDownloader.Download(RemoteUrl(path), local, md5));
        }

        Log.Info(string.Format("本次需要更新{0}个文件", queue.Count));
        facade.SendMessageCommand(Notice.UPDATE_START, queue.Count);
        var downloader = ContentDownloader.Start(queue, settings.DownloadConcurrency, ContentLimits(settings));
        work = downloader.Work;
        var count = 0;
        while (true)
        {
            var ended = work.IsDone;
            while (downloader.TryTakeStarted(out var started))
            {
                Log.Info("开始下载:" + queue[started].Url);
            }
            while (work.TryTakeCompleted(out _))
            {
                count++;
                facade.SendMessageCommand(Notice.UPDATE_PROCESS, count);
            }
            if (work.Failure is { } failure)
            {
                throw failure;
            }
            if (ended)
            {
                break;
            }
            yield return null;
        }
        if (count < queue.Count)
        {
            // Cancelled because the manager is going away: nothing more to report.
            yield break;
        }
        Log.Info("更新完成");
        facade.SendMessageCommand(Notice.UPDATE_FINISH, "更新完毕");
        whenCurrent();
    }

    private void OnInitResource()
    {
        initialised = true;
        resmgr!.OnInit();
        jsmgr!.OnInit();
    }

    // "http://{0}/{1}/{2}" with the update host, the platform folder and a path, its names
    // percent-encoded; the scheme is "https" when the deployment's update host names it.
    private static string RemoteUrl(string path) =>
        string.Format("{0}://{1}/{2}/{3}", Define.UpdateScheme, Define.UpdateURL, Define.PlatformName, ManifestReader.UrlPath(path));

    private static void VerifyManifest(byte[] manifest, HttpRequest signatureRequest, string publicKey)
    {
        string? failure = null;
        if (!Util.CheckRequestStatus(signatureRequest))
        {
            failure = string.Format("无法获取签名{0}:{1}", signatureRequest.Url, signatureRequest.Error);
        }
        else
        {
            using var key = ManifestSignature.PublicKeyFromBase64(publicKey);
            if (!ManifestSignature.Verify(manifest, signatureRequest.ResponseBytes, key))
            {
                failure = string.Format("{0}不是contentPublicKey的私钥对这份files.txt的签名", signatureRequest.Url);
            }
        }
        if (failure != null)
        {
            throw new ContentFailure(string.Format("远程files.txt的签名验证失败 ({0}), 更新已停止", failure));
        }
    }

    private static HttpLimits ContentLimits(DeploymentSettings settings) =>
        new(settings.ConnectTimeout, settings.ProgressTimeout, settings.MaxDownloadBytes);

    private static HttpRequest NewRequest(string url, long maxResponseBytes)
    {
        var settings = DeploymentSettings.Current;
        return new HttpRequest(url, "GET")
        {
            KeepResponse = true,
            ConnectTimeoutSeconds = settings.ConnectTimeout.TotalSeconds,
            ProgressTimeoutSeconds = settings.ProgressTimeout.TotalSeconds,
            MaxResponseBytes = maxResponseBytes,
        };
    }

    private static byte[] ReadShippedManifest(string inFile)
    {
        try
        {
            var length = new FileInfo(inFile).Length;
            if (length > ManifestReader.MaxManifestBytes)
            {
                throw new ContentFailure(string.Format("获取file文件{0}错误:文件大于{1}字节", inFile, ManifestReader.MaxManifestBytes));
            }
            return File.ReadAllBytes(inFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentFailure(string.Format("获取file文件{0}错误:{1}", inFile, e.Message), e);
        }
    }

    private static void ResetFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw ContentFailure.CreatingFolder(folder, e);
        }
    }

    private static void WriteFile(string path, byte[] bytes)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw ContentFailure.Writing(path, e);
        }
    }

    private static string LocalDigest(LocalDigests digests, string local)
    {
        try
        {
            return digests.Get(local);
        }
        catch (IOException e)
        {
            throw new ContentFailure(e.Message, e);
        }
    }

    private static void RemoveLeftovers(string dataPath)
    {
        try
        {
            var removed = AtomicFile.RemoveLeftovers(dataPath);
            if (removed > 0)
            {
                Log.Info(string.Format("已删除{0}个中断的写入留下的临时文件", removed));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(string.Format("无法删除中断的写入留下的临时文件: {0}", e.Message));
        }
    }
}

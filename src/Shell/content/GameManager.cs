using System.Collections;
using System.Security.Cryptography;
using Vesta;
using Vesta.Net;

namespace BrackenFold;

/// <summary>
/// The content manager, registered as "GameManager": before its first frame it extracts the
/// shipped content into the data folder (first start) or updates it from the update server, then
/// starts the archive manager and the script environment. Main thread only.
/// </summary>
public class GameManager : Manager
{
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

    private void CheckExtractResource()
    {
        if (Player.Kind == PlayerKind.WindowsEditor)
        {
            OnInitResource();
            return;
        }
        if (Directory.Exists(Define.DataPath) && File.Exists(Define.DataPath + "/files.txt"))
        {
            StartTask(OnUpdateResource(OnInitResource));
            return;
        }
        StartTask(OnExtractResource());
    }

    private IEnumerator OnExtractResource()
    {
        var outDir = Define.DataPath;
        if (Directory.Exists(outDir))
        {
            Directory.Delete(outDir, recursive: true);
        }
        Directory.CreateDirectory(outDir);

        var inFile = string.Format("{0}/{1}/{2}", Player.PackagedContentFolder, Define.PlatformName, "files.txt");
        var outFile = string.Format("{0}/{1}", outDir, "files.txt");
        if (Player.Kind == PlayerKind.Android)
        {
            using var request = new HttpRequest(PackagedFileUrl(inFile), "GET") { KeepResponse = true };
            yield return request.Send();
            if (request.IsNetworkError || request.IsHttpError)
            {
                Log.Info(string.Format("获取file文件{0}错误:{1}", inFile, request.Error));
                yield break;
            }
            AtomicFile.WriteAllBytes(outFile, request.ResponseBytes);
        }
        else
        {
            AtomicFile.Copy(inFile, outFile);
        }
        yield return Wait.EndOfFrame;

        var lines = File.ReadAllLines(outFile);
        var unsafeLine = lines.FirstOrDefault(line => !ContentPath.StaysInside(outDir, line.Split('|')[0]));
        if (unsafeLine is not null)
        {
            Log.Error(string.Format("files.txt条目[{0}]的路径会离开数据文件夹, 解压已停止", unsafeLine));
            yield break;
        }
        facade.SendMessageCommand(Notice.EXTRACT_START, lines.Length);
        var count = 0;
        foreach (var line in lines)
        {
            var path = line.Split('|')[0];
            var fromFile = string.Format("{0}/{1}{2}", Player.PackagedContentFolder, Define.PlatformName, path);
            var destFile = string.Format("{0}/{1}", outDir, path);
            var folder = Path.GetDirectoryName(destFile);
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
            {
                Directory.CreateDirectory(folder);
            }
            if (Player.Kind == PlayerKind.Android)
            {
                using var request = new HttpRequest(PackagedFileUrl(fromFile), "GET") { KeepResponse = true };
                yield return request.Send();
                if (request.IsNetworkError || request.IsHttpError)
                {
                    Log.Info(string.Format("获取文件{0}错误:{1}", fromFile, request.Error));
                    yield break;
                }
                AtomicFile.WriteAllBytes(destFile, request.ResponseBytes);
            }
            else
            {
                AtomicFile.Copy(fromFile, destFile);
            }
            yield return Wait.EndOfFrame;
            count++;
            facade.SendMessageCommand(Notice.EXTRACT_PROCESS, count);
        }
        facade.SendMessageCommand(Notice.EXTRACT_FINISH, "");
        StartTask(OnUpdateResource(OnInitResource));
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
            yield return OnUpdateResource(() => current = true);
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

    private IEnumerator OnUpdateResource(Action whenCurrent)
    {
        if (StoredSettings.GetInt(SettingsNameDefine.LatestBundleVersion, 0) < Define.BundleVersionCode)
        {
            whenCurrent();
            yield break;
        }

        var remoteFilesUrl = string.Format("http://{0}/{1}/{2}", Define.UpdateURL, Define.PlatformName, "files.txt");
        byte[] manifestBytes;
        string manifestText;
        using (var request = new HttpRequest(remoteFilesUrl, "GET") { KeepResponse = true })
        {
            yield return request.Send();
            if (request.IsNetworkError || request.IsHttpError)
            {
                Log.Info(string.Format("获取远程文件{0}错误:{1}", remoteFilesUrl, request.Error));
                yield break;
            }
            manifestBytes = request.ResponseBytes;
            manifestText = request.ResponseText;
        }

        var dataPath = Define.DataPath;
        var parts = manifestText.Split('\n').Where(part => part.Length > 0).ToList();
        var unsafePart = parts.FirstOrDefault(part => !ContentPath.StaysInside(dataPath, part.Split('|')[0]));
        if (unsafePart is not null)
        {
            Log.Error(string.Format("远程files.txt条目[{0}]的路径会离开数据文件夹, 更新已停止", unsafePart));
            yield break;
        }
        AtomicFile.WriteAllBytes(dataPath + "/files.txt", manifestBytes);

        var entries = parts.Select(part =>
        {
            var fields = part.Split('|');
            var path = fields[0];
            var digest = fields[1];
            var local = string.Format("{0}/{1}", dataPath, path);
            return (Path: path, Md5: digest, Local: local, Folder: Path.GetDirectoryName(local) ?? dataPath);
        }).ToList();

        // The digests are worked out on worker threads while frames go on; the comparison below then
        // runs on the main thread in manifest order, exactly as if it had digested each file itself.
        var localDigests = LocalDigests.Start(entries.Select(entry => entry.Local));
        yield return localDigests;

        var queue = new Queue<ResourceItemInfo>();
        foreach (var entry in entries)
        {
            if (!Directory.Exists(entry.Folder))
            {
                Log.Info(string.Format("文件夹[{0}]不存在, {1}加入到更新列表", entry.Folder, entry.Local));
                Directory.CreateDirectory(entry.Folder);
                queue.Enqueue(new ResourceItemInfo(entry.Path, entry.Md5));
            }
            else if (File.Exists(entry.Local))
            {
                var localMd5 = localDigests.Get(entry.Local);
                if (localMd5 != entry.Md5)
                {
                    Log.Info(string.Format("文件[{0}]MD5[{1}]不一致, 加入到更新列表:", entry.Local, localMd5));
                    queue.Enqueue(new ResourceItemInfo(entry.Path, entry.Md5));
                }
            }
            else
            {
                Log.Info(string.Format("文件[{0}]不存在, 加入到更新列表", entry.Local));
                queue.Enqueue(new ResourceItemInfo(entry.Path, entry.Md5));
            }
        }

        Log.Info(string.Format("本次需要更新{0}个文件", queue.Count));
        facade.SendMessageCommand(Notice.UPDATE_START, queue.Count);
        var count = 0;
        foreach (var updateItem in queue)
        {
            var fileURL = string.Format("http://{0}/{1}/{2}", Define.UpdateURL, Define.PlatformName, updateItem.Path);
            Log.Info("开始下载:" + fileURL);
            using var requestFile = new HttpRequest(fileURL, "GET") { KeepResponse = true };
            yield return requestFile.Send();
            if (requestFile.IsNetworkError || requestFile.IsHttpError)
            {
                Log.Info("获取远程文件错误:" + fileURL);
                facade.SendMessageCommand("UpdateError", requestFile.Error);
                yield break;
            }
            var bytes = requestFile.ResponseBytes;
            var downloadedMd5 = Convert.ToHexStringLower(MD5.HashData(bytes));
            if (downloadedMd5 != updateItem.Md5)
            {
                Log.Info("获取远程文件错误:" + fileURL);
                facade.SendMessageCommand("UpdateError",
                    string.Format("文件{0}的MD5[{1}]与files.txt中的MD5[{2}]不一致", fileURL, downloadedMd5, updateItem.Md5));
                yield break;
            }
            count++;
            AtomicFile.WriteAllBytes(string.Format("{0}/{1}", dataPath, updateItem.Path), bytes);
            facade.SendMessageCommand(Notice.UPDATE_PROCESS, count);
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

    // The HTTP facility reads the packaged content folder through file:// addresses, as it would
    // read the files inside an Android app package.
    private static string PackagedFileUrl(string path) => new Uri(Path.GetFullPath(path)).AbsoluteUri;
}

using Vesta;
using Vesta.Net;

namespace BrackenFold;

/// <summary>
/// The HTTP helper component: each operation runs one request as a resumable task on this
/// component and hands the finished request, failed or not, to the callback. Main thread only.
/// </summary>
public class WebRequest : Behaviour
{
    private static WebRequest? s_instance;

    /// <summary>The helper created last, or null after logging "Awake error" when there is none (a destroyed one counts as none).</summary>
    public static WebRequest? Instance
    {
        get
        {
            if (!IsAlive(s_instance))
            {
                Log.Error("Awake error");
                return null;
            }
            return s_instance;
        }
    }

    /// <summary>Keeps the helper's object across scenes and makes this helper the single instance.</summary>
    protected override void OnCreate()
    {
        SceneObject.KeepAcrossScenes();
        s_instance = SceneObject.GetComponent<WebRequest>();
    }

    /// <summary>Starts a HEAD of <paramref name="url"/>.</summary>
    public void Head(string url, Action<HttpRequest>? callback, IDictionary<string, string>? requestHeader = null)
    {
        StartTask(HeadRequest(url, callback, requestHeader));
    }

    /// <summary>Makes a HEAD task without starting it.</summary>
    public HeadRequest HeadRequest(string url, Action<HttpRequest>? callback, IDictionary<string, string>? requestHeader = null)
    {
        return new HeadRequest(url, requestHeader, callback);
    }

    /// <summary>Starts a PUT of <paramref name="bodyData"/> to <paramref name="url"/>.</summary>
    public void Put(string url, byte[] bodyData, Action<HttpRequest>? callback, IDictionary<string, string>? requestHeader = null)
    {
        StartTask(PutRequest(url, bodyData, callback, requestHeader));
    }

    /// <summary>Makes a PUT task without starting it.</summary>
    public PutRequest PutRequest(string url, byte[] bodyData, Action<HttpRequest>? callback, IDictionary<string, string>? requestHeader = null)
    {
        return new PutRequest(url, bodyData, requestHeader, callback);
    }

    /// <summary>Starts a GET; <paramref name="methodName"/> is the complete URL, used unchanged.</summary>
    public void Get(string methodName, Action<HttpRequest>? callback, IDictionary<string, string>? requestHeader = null)
    {
        StartTask(GetRequest(methodName, callback, requestHeader));
    }

    /// <summary>Makes a GET task without starting it.</summary>
    public GetRequest GetRequest(string url, Action<HttpRequest>? callback, IDictionary<string, string>? requestHeader = null)
    {
        return new GetRequest(url, requestHeader, callback);
    }

    /// <summary>Starts a POST of <paramref name="jsonString"/>; <paramref name="methodName"/> is the complete URL, used unchanged.</summary>
    public void Post(string methodName, string jsonString, Action<HttpRequest>? callback, IDictionary<string, string>? requestHeader = null)
    {
        StartTask(PostRequest(methodName, jsonString, callback, requestHeader));
    }

    /// <summary>Makes a POST task without starting it.</summary>
    public PostRequest PostRequest(string url, string jsonString, Action<HttpRequest>? callback, IDictionary<string, string>? requestHeader = null)
    {
        return new PostRequest(url, jsonString, requestHeader, callback);
    }

    /// <summary>Forgets the single instance.</summary>
    internal static void ResetForTests()
    {
        s_instance = null;
    }
}

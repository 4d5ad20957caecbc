using System.Collections;
using Engine;
using Shell.Core;

namespace Shell.Launcher;

public enum HTTP_TYPE
{
    GET = 0,
    POST = 1,
}

/// <summary>One request for <see cref="SimpleHttp"/>.</summary>
public sealed class HttpInfo
{
    public string url = "";
    public HTTP_TYPE type;
    /// <summary>Sent as the request's header fields.</summary>
    public Dictionary<string, string>? formData;
    public byte[]? byteData;
    public float timeOut;
    /// <summary>Called once with the finished request, or with null on time-out; cleared once called.</summary>
    public Action<WebRequest?>? callbackDel;
}

/// <summary>A one-shot HTTP request with a time-out on an object of its own, destroyed once the callback has run.</summary>
/// <remarks>Main thread. The time-out counts scaled game time in Update.</remarks>
public sealed class SimpleHttp : Behaviour
{
    private HttpInfo? m_info;
    private WebRequest? m_www;
    private float m_during;

    /// <summary>A new persistent object carrying a fresh component.</summary>
    public static SimpleHttp newInstance
    {
        get
        {
            var go = new GameObject(nameof(SimpleHttp));
            DontDestroyOnLoad(go);
            return go.AddComponent<SimpleHttp>();
        }
    }

    public static void HttpGet(string url, Dictionary<string, string>? formData, byte[]? byteData, Action<WebRequest?>? callback, float timeOut) =>
        newInstance.StartHttp(new HttpInfo { url = url, type = HTTP_TYPE.GET, formData = formData, byteData = byteData, callbackDel = callback, timeOut = timeOut });

    public static void HttpPost(string url, Dictionary<string, string>? formData, byte[]? byteData, Action<WebRequest?>? callback, float timeOut) =>
        newInstance.StartHttp(new HttpInfo { url = url, type = HTTP_TYPE.POST, formData = formData, byteData = byteData, callbackDel = callback, timeOut = timeOut });

    public void StartHttp(HttpInfo? info)
    {
        if (info is null)
        {
            return;
        }
        StartRoutine(Send(info));
    }

    // GET works like POST (headers from formData, no body): a GET that never answered would leak its object and
    // never tell its caller.
    private IEnumerator Send(HttpInfo info)
    {
        m_info = info;
        m_during = 0;
        var request = info.type == HTTP_TYPE.POST ? WebRequest.PostBytes(info.url, info.byteData ?? []) : WebRequest.Get(info.url);
        // An endless answer ends the request as failed with its reason instead of growing in memory.
        request.MaxBodyBytes = ShellSettings.Current.ScriptAnswerLimitBytes();
        if (info.formData is not null)
        {
            foreach (var (k, v) in info.formData)
            {
                request.SetRequestHeader(k, v);
            }
        }
        m_www = request;
        request.Send();
        yield return request;
        Complete();
    }

    private void Complete()
    {
        try
        {
            var cb = m_info?.callbackDel;
            if (m_info is not null && cb is not null)
            {
                m_info.callbackDel = null;
                cb(m_www);
            }
            m_info = null;
            m_www?.Dispose();
            m_www = null;
        }
        catch (Exception e)
        {
            var text = "http complete callback got exception " + e.Message + "\n" + e.StackTrace;
            Logger.LogError(text);
            Logger.Log(text);
        }
        Destroy(GameObject);
    }

    protected override void Update()
    {
        if (m_info is null || m_www is null)
        {
            return;
        }
        m_during += Time.DeltaTime;
        if (m_during < m_info.timeOut)
        {
            return;
        }
        try
        {
            m_www.Dispose();
            m_www = null;
            var cb = m_info.callbackDel;
            m_info.callbackDel = null;
            m_info = null;
            cb?.Invoke(null);
        }
        catch (Exception e)
        {
            Logger.LogError("http timeout callback got exception " + e.Message + "\n" + e.StackTrace);
        }
        m_info = null;
        Destroy(GameObject);
    }
}

using System;
using Engine;

namespace Nemora;

/// <summary>
/// The host object of a manager that answers each request with a message to itself and then goes, kept in the
/// manager's per-host state: its creation under the persistent root, the answer handed to the scripts' handler,
/// and its end, which clears the handler.
/// </summary>
internal sealed class MessageHost
{
    public GameObject? Host;
    public Action<string>? OnMsg;

    /// <summary>The host object while it lives, or null.</summary>
    public GameObject? Live => Host is { IsDestroyed: false } host ? host : null;

    /// <summary>Clears the handler and creates the host object with its manager under the persistent root.</summary>
    public void Create<TManager>(string objectName)
        where TManager : GameBehaviour, new()
    {
        OnMsg = null;
        var host = new GameObject(objectName);
        host.AddComponent<TManager>();
        Host = host;
        DontDestroyOnLoadRoot.Add(host);
    }

    /// <summary>Destroys the host object when it lives.</summary>
    public void Destroy()
    {
        if (Live is { } host)
        {
            GameObject.Destroy(host);
        }
    }

    /// <summary>
    /// Sends <paramref name="message"/> to the host (which hands it to the handler), then destroys that host: a
    /// handler that starts the next request through a new host keeps it.
    /// </summary>
    public void Answer(string messageName, string message)
    {
        if (Live is { } host)
        {
            host.SendMessage(messageName, message);
            if (!host.IsDestroyed)
            {
                GameObject.Destroy(host);
            }
        }
    }

    /// <summary>Hands a message to the handler; a handler's exception is logged.</summary>
    public void Deliver(string message)
    {
        try
        {
            OnMsg?.Invoke(message);
        }
        catch (Exception e)
        {
            Logger.LogException(e);
        }
    }

    /// <summary>The host object <paramref name="gone"/> went: forget it and the handler, unless a newer host took its place.</summary>
    public void Forget(GameObject gone)
    {
        if (ReferenceEquals(Host, gone))
        {
            Host = null;
            OnMsg = null;
        }
    }
}

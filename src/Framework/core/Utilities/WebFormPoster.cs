using System;
using System.Collections;
using System.Collections.Generic;
using System.Text;
using Engine;
using Engine.Net;

namespace Nemora;

/// <summary>
/// POSTs a string map as a URL-encoded form from a sequence on its object and hands the finished request to a
/// callback. Reached by scripts through the binding's reflection.
/// </summary>
public class WebFormPoster : GameBehaviour
{
    /// <summary>
    /// Posts <paramref name="postData"/> to <paramref name="serverURL"/>. The log line names the fields but never their
    /// values (forms carry tokens and passwords). The request is disposed of after <paramref name="actionResult"/> returns.
    /// </summary>
    public void Post(string serverURL, Dictionary<string, string> postData, Action<WebRequest>? actionResult)
    {
        var log = new StringBuilder(serverURL).Append('?');
        foreach (KeyValuePair<string, string> field in postData)
        {
            log.Append(field.Key).Append('&');
        }
        log.Length--;
        Debug.Log(log.ToString());
        StartCoroutine(Send(serverURL, postData, actionResult));
    }

    private static IEnumerator Send(string serverURL, Dictionary<string, string> postData, Action<WebRequest>? actionResult)
    {
        using WebRequest request = WebRequest.Post(serverURL, postData);
        yield return request.SendWebRequest();
        actionResult?.Invoke(request);
    }
}

namespace Nemora;

/// <summary>The payload of every login answer: result code, message and the login record.</summary>
public struct SDKLoginResultObject
{
    public string code;
    public string msg;
    public SDKLoginObject obj;

    public SDKLoginResultObject()
    {
        code = string.Empty;
        msg = string.Empty;
        obj = new SDKLoginObject();
    }

    public SDKLoginResultObject(string code, string msg)
    {
        this.code = code ?? string.Empty;
        this.msg = msg ?? string.Empty;
        obj = new SDKLoginObject();
    }
}

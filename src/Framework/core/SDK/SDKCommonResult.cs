namespace Nemora;

/// <summary>An SDK answer: result code, message and progress details.</summary>
public struct SDKCommonResult
{
    public string code;
    public string msg;
    public SDKCommonResultObj obj;

    public SDKCommonResult()
    {
        code = string.Empty;
        msg = string.Empty;
        obj = new SDKCommonResultObj();
    }

    public SDKCommonResult(string code, string msg)
    {
        this.code = code ?? string.Empty;
        this.msg = msg ?? string.Empty;
        obj = new SDKCommonResultObj();
    }

    /// <summary>The details of an answer (the expansion-file progress fills the sizes, speed and percent).</summary>
    public struct SDKCommonResultObj
    {
        public string totalSize;
        public string currentSize;
        public string speed;
        public string percent;
        public string msg;
        public string status;
        public string code;
        public string neverNotify;

        public SDKCommonResultObj()
        {
            totalSize = string.Empty;
            currentSize = string.Empty;
            speed = string.Empty;
            percent = string.Empty;
            msg = string.Empty;
            status = string.Empty;
            code = string.Empty;
            neverNotify = string.Empty;
        }
    }
}

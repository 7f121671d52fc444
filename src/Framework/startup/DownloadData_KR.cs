namespace Nemora;

/// <summary>The progress record of one package whose download was started.</summary>
public class DownloadData_KR
{
    public string name = string.Empty;
    public long size;
    public long downSize;
    public bool isDone;
}

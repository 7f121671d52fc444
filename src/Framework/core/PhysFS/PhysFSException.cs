using System.IO;

namespace Nemora;

/// <summary>An I/O failure of the virtual file system, with a fixed text or the library's last error text.</summary>
public class PhysFSException : IOException
{
    public PhysFSException(string Message)
        : base(Message)
    {
    }

    /// <summary>Carries the library's last error text ("" when there is none) and clears it.</summary>
    public PhysFSException()
        : base(PhysFS_DLL.TakeLastErrorText())
    {
    }
}

using System;
using Engine;

namespace Nemora;

/// <summary>One asynchronous read of a bundle file out of the virtual file system.</summary>
internal sealed class LoadTask
{
    private readonly string m_BundleName;
    private AssetBundleCreateRequest? m_Request;

    public LoadTask(string bundleName)
    {
        m_BundleName = bundleName;
    }

    public string BundleName => m_BundleName;

    /// <summary>True once the engine finished the read; false before <see cref="Start"/> succeeded.</summary>
    public bool IsDone => m_Request is { isDone: true };

    /// <summary>The bundle read, or null. Reading it before the read is done finishes the read at once.</summary>
    public AssetBundle? AssetBundle => m_Request?.assetBundle;

    internal AssetBundleCreateRequest? Request => m_Request;

    /// <summary>
    /// Starts the read: a stored file in place from its real file, a compressed one read whole into memory now.
    /// False (logged, except for an unknown lookup result) when nothing could be started.
    /// </summary>
    public bool Start()
    {
        PhysFSFileState state = PhysFS.GetDirectFile(m_BundleName, ResourceManager.FileNameBuffer, out ulong offset);
        switch (state)
        {
            case PhysFSFileState.DirectAccess:
                m_Request = AssetBundle.LoadFromFileAsync(ResourceManager.FileNameBuffer.ToString(), 0, offset);
                return true;
            case PhysFSFileState.Compressed:
                Logger.LogWarning("[ResourceManager] [Async]" + m_BundleName + " will load from memory");
                return StartFromMemory();
            case PhysFSFileState.NotExists:
                Logger.LogError("[ResourceManager] [Async]" + m_BundleName + " file not exists");
                return false;
            default:
                return false;
        }
    }

    private bool StartFromMemory()
    {
        try
        {
            byte[] bytes;
            int read;
            using (var stream = new PhysFSFileStream(m_BundleName, PhysFSFileMode.Read))
            {
                long length = stream.Length;
                if (length > Array.MaxLength)
                {
                    Logger.LogError("[ResourceManager] " + m_BundleName + " is too large to read into memory (" + length + " bytes)");
                    return false;
                }

                bytes = new byte[length];
                read = stream.Read(bytes, 0, bytes.Length);
            }

            // A short read would hand the engine a truncated bundle; refuse it as the synchronous path does.
            if (read != bytes.Length)
            {
                Logger.LogError("[ResourceManager] Error reading " + m_BundleName + " " + read + " readed, " + bytes.Length + " expected");
                return false;
            }

            m_Request = AssetBundle.LoadFromMemoryAsync(bytes);
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("[ResourceManager] Exception " + e.Message);
            return false;
        }
    }
}

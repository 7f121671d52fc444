using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Engine.Audio;

namespace Nemora.Audio;

/// <summary>
/// Loads sound banks by reference count: the first reference loads, the last queues the engine unload for the
/// late frame. The table and queue belong to the host; the table is guarded by a lock, all callers being on the main thread.
/// </summary>
public static class AudioBankLoader
{
    private sealed class State
    {
        public readonly Dictionary<string, BankHandle> BankHandles = new(StringComparer.Ordinal);
        public readonly List<BankHandle> BanksToUnload = new();
        public readonly object Mutex = new();
    }

    private static State S => HostSlots.Require().Get<State>();

    /// <summary>Handles whose count fell to 0 and whose engine unload waits for the late frame.</summary>
    public static List<BankHandle> BanksToUnload => S.BanksToUnload;

    /// <summary>The handle of a bank name, or null.</summary>
    public static BankHandle? GetHandle(string name)
    {
        State s = S;
        lock (s.Mutex)
        {
            return s.BankHandles.GetValueOrDefault(name);
        }
    }

    /// <summary>Takes a reference on a bank, loading it on the first.</summary>
    public static void LoadBank(string name, bool decodeBank, bool saveDecodedBank)
    {
        State s = S;
        BankHandle handle;
        lock (s.Mutex)
        {
            if (s.BankHandles.TryGetValue(name, out BankHandle? existing))
            {
                existing.IncRef();
                return;
            }
            handle = decodeBank ? new DecodableBankHandle(name, saveDecodedBank) : new BankHandle(name);
            s.BankHandles[name] = handle;
        }
        handle.LoadBank();
    }

    /// <summary>Drops a reference; the last queues the engine unload. An unknown name changes nothing.</summary>
    public static void UnloadBank(string name)
    {
        State s = S;
        lock (s.Mutex)
        {
            if (s.BankHandles.TryGetValue(name, out BankHandle? handle))
            {
                handle.DecRef();
                if (handle.RefCount == 0)
                {
                    s.BankHandles.Remove(name);
                }
            }
        }
    }

    /// <summary>Runs the queued engine unloads in order (late frame).</summary>
    public static void DoUnloadBanks()
    {
        if (HostSlots.Current is not { } slots || !slots.TryGet(out State? s) || s.BanksToUnload.Count == 0)
        {
            return;
        }
        foreach (BankHandle handle in s.BanksToUnload)
        {
            handle.UnloadBank();
        }
        s.BanksToUnload.Clear();
    }

    /// <summary>Empties the table and the queue without engine calls.</summary>
    public static void Reset()
    {
        State s = S;
        lock (s.Mutex)
        {
            s.BankHandles.Clear();
        }
        s.BanksToUnload.Clear();
    }

    /// <summary>One bank name's references and the id the engine gave it.</summary>
    public class BankHandle
    {
        public readonly string bankName;
        protected uint m_BankID;

        public BankHandle(string name)
        {
            bankName = name;
        }

        public int RefCount { get; private set; }

        /// <summary>The engine's id of the loaded bank (0 before a load succeeded).</summary>
        public uint BankID => m_BankID;

        /// <summary>Withdraws a pending unload, or loads when nothing is loaded; counts one reference either way.</summary>
        public void LoadBank()
        {
            if (RefCount == 0)
            {
                if (!BanksToUnload.Remove(this))
                {
                    LogLoadResult(DoLoadBank());
                }
            }
            IncRef();
        }

        public void IncRef() => RefCount++;

        /// <summary>Drops a reference; the last one queues the engine unload.</summary>
        public void DecRef()
        {
            if (RefCount == 1)
            {
                BanksToUnload.Add(this);
            }
            RefCount--;
        }

        public virtual AudioResult DoLoadBank()
        {
            AudioResult result = (AudioResult)SoundEngine.LoadBank(bankName, out uint id);
            m_BankID = id;
            return result;
        }

        public virtual void UnloadBank() => SoundEngine.UnloadBank(m_BankID);

        /// <summary>A failed load is a warning while the engine runs; the handle keeps its reference.</summary>
        public void LogLoadResult(AudioResult result)
        {
            if (result != AudioResult.Success && SoundEngine.IsInitialized)
            {
                Debug.LogWarning("Auralink: Bank " + bankName + " failed to load (" + result + ")");
            }
        }
    }

    /// <summary>A bank loaded from its decoded copy when that is newer than the shipped bank, else decoded (and saved, when asked).</summary>
    public class DecodableBankHandle : BankHandle
    {
        public bool decodeBank = true;
        public string decodedBankPath = string.Empty;
        public bool saveDecodedBank;

        public DecodableBankHandle(string name, bool save)
            : base(name)
        {
            saveDecodedBank = save;
            string fileName = name + ".bnk";
            string path = Path.Combine(AudioController.GetDecodedBankFullPath(), AudioManager.GetCurrentLanguage());
            if (!File.Exists(Path.Combine(path, fileName)))
            {
                path = AudioController.GetDecodedBankFullPath();
                if (!File.Exists(Path.Combine(path, fileName)))
                {
                    return;
                }
            }
            decodedBankPath = path;
            try
            {
                DateTime decoded = File.GetLastWriteTimeUtc(Path.Combine(path, fileName));
                decodeBank = decoded <= ShippedTime(fileName);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                decodeBank = true;
            }
        }

        // The shipped bank's time: the plain file at the base path, else the archive the engine's lookup finds it in
        // (a downloaded package that replaced the bank is newer than an old decoded copy); nothing found is the earliest time.
        private static DateTime ShippedTime(string fileName)
        {
            string plain = Path.Combine(AudioPathGetter.GetSoundbankBasePath(), fileName);
            if (File.Exists(plain))
            {
                return File.GetLastWriteTimeUtc(plain);
            }
            return SoundEngine.TryResolve(fileName, out SoundFileSource source) ? source.LastWriteTimeUtc : DateTime.MinValue;
        }

        public override AudioResult DoLoadBank()
        {
            if (decodeBank)
            {
                AudioResult decoded = (AudioResult)SoundEngine.LoadAndDecodeBank(bankName, saveDecodedBank, out uint id);
                m_BankID = id;
                return decoded;
            }
            if (decodedBankPath.Length == 0)
            {
                return base.DoLoadBank();
            }
            AudioResult result = (AudioResult)SoundEngine.SetBasePath(decodedBankPath);
            if (result != AudioResult.Success)
            {
                return result;
            }
            result = base.DoLoadBank();
            SoundEngine.SetBasePath(AudioPathGetter.GetSoundbankBasePath());
            return result;
        }

        public override void UnloadBank() => SoundEngine.UnloadBank(m_BankID);
    }
}

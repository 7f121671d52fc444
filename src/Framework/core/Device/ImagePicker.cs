using System;
using System.Globalization;
using Engine;
using Engine.Device;

namespace Nemora;

/// <summary>
/// Opens the system image picker of the core library. Each picker renames its object with a number of its own
/// when it is created, so that the Java side's "OnImagePickerResult" answer reaches only the picker that asked.
/// Java errors reach the caller. Main thread only.
/// </summary>
public sealed class ImagePicker : GameBehaviour
{
    internal const string JAVA_CLASS = "com.nemora.core.ImagePicker";

    /// <summary>Called with the Java side's result text.</summary>
    public Action<string>? onResult;

    /// <summary>Asks the Java side to pick an image; <paramref name="config"/> is passed through unchanged.</summary>
    public void Open(string config)
    {
        ImagePickerState state = State;
        state.Picker ??= new JavaClass(JAVA_CLASS);
        state.Picker.CallStatic("open", config, gameObject.name);
    }

    protected override void Awake()
    {
        ImagePickerState state = State;
        state.NextId++;
        gameObject.name += state.NextId.ToString(CultureInfo.InvariantCulture);
    }

    private void OnImagePickerResult(string result) => onResult?.Invoke(result);

    private static ImagePickerState State =>
        HostSlots.Require().Get<ImagePickerState>();
}

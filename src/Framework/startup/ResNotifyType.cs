namespace Nemora;

/// <summary>Which download sizes the prompt counts.</summary>
public enum ResNotifyType
{
    Never = 0,
    PackageOnly = 1,
    PatchOnly = 2,
    AnyAssetType = 3,
}

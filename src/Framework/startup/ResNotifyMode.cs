namespace Nemora;

/// <summary>On which network the download prompt is shown.</summary>
public enum ResNotifyMode
{
    Never = 0,
    CarrierDataNetworkOnly = 1,
    LocalAreaNetworkOnly = 2,
    AnyNetworkType = 3,
}

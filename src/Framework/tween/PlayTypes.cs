namespace Nemora;

/// <summary>What an effect tween does when its percent passes 1.</summary>
public enum PlayTypes
{
    Hold = 0,
    Once = 1,
    Loop = 2,
    PingPong = 3,
}

namespace Glyphfray.Game.Arena;

/// <summary>How a bot behaves once it has noticed somebody.</summary>
public enum Characteristic
{
    /// <summary>Chases and attacks.</summary>
    Normal = 0,

    /// <summary>Chases, never attacks.</summary>
    NoneAttack = 1,
}

namespace Glyphfray.Game.Combat;

/// <summary>What a power-up or pickup template must carry: the name it asks for its replacement by.</summary>
public interface IGameplaySpawnable
{
    string prefabName { get; set; }
}

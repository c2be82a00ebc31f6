namespace Breachline.Game.Armoury;

/// <summary>The scene's button click sound, as the offers page plays it after each of its buttons.</summary>
public interface IClickSound
{
    void btnClickSound();
}

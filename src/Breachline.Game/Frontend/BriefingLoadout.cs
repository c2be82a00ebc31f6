using Breachline.Engine;
using Breachline.Game.Armoury;
using Breachline.Game.State;

namespace Breachline.Game.Frontend;

/// <summary>
/// The briefing's loadout line: the gun the player takes into the mission (the one chosen in the store), with its
/// picture, name and role, read each time the briefing opens.
/// </summary>
public sealed class BriefingLoadout : Behaviour
{
    public IReadOnlyList<StoreGun> guns = [];
    public Sprite?[] pictures = [];
    public UiImage? picture;
    public UiText? gunName;
    public UiText? role;

    public override void OnEnable()
    {
        if (guns.Count == 0 || !Component.Alive(GameData.Instance)) return;
        var i = Math.Clamp(GameData.Instance.GetSelectedGun(), 0, guns.Count - 1);
        if (gunName != null) gunName.Text = guns[i].Name;
        if (role != null) role.Text = guns[i].Role;
        if (picture != null && i < pictures.Length) picture.Sprite = pictures[i];
    }
}

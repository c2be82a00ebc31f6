using System.Collections;
using System.Numerics;
using Breachline.Engine;

namespace Breachline.Game.Hud;

/// <summary>
/// Types a charge code into a text in the world, one character every half second from the moment the object wakes,
/// then drops a charge at the player's feet. The code is display text only.
/// </summary>
public sealed class TypeWriter : Behaviour
{
    /// <summary>Seconds each character stays before the next one appears.</summary>
    public const float CharacterDelay = 0.5f;

    private static readonly WaitSeconds Pace = new(CharacterDelay);

    /// <summary>Where the code is shown.</summary>
    public TextMesh? txt;

    /// <summary>The chosen code.</summary>
    public string story = "";

    /// <summary>Receives "IsDrop" when typing ends.</summary>
    public Animator? anim;

    /// <summary>The codes to choose from.</summary>
    public readonly string[] numberList =
    [
        "243678091", "443778091", "573678094", "743678080", "843678088",
        "554367800", "943698099", "113618011", "343673031", "044678090",
    ];

    /// <summary>The charge placed when the code is complete.</summary>
    public Template? C4Model;

    /// <summary>The charge this typewriter dropped, once it has.</summary>
    public SceneObject? DroppedCharge { get; private set; }

    public override void Awake()
    {
        var code = numberList[Engine.Rng.Range(0, numberList.Length)];
        if (txt != null)
        {
            txt.Text = code;
            story = txt.Text;
            txt.Text = "";
        }
        else story = code;
        StartRoutine(nameof(PlayText));
    }

    public IEnumerator PlayText()
    {
        for (var i = 0; i < story.Length; i++)
        {
            if (txt != null) txt.Text += story[i];
            yield return Pace;
        }
        anim?.SetBool("IsDrop", true);
        var player = Engine.FindWithTag("Player");
        if (player == null)
        {
            Log.Error("TypeWriter on '" + Object.Name + "': no object tagged \"Player\" to drop the charge at.");
            yield break;
        }
        if (C4Model != null) DroppedCharge = Instantiate(C4Model, player.Transform.Position, Quaternion.Identity);
    }
}

using Couchfire.Runtime;

namespace Couchfire.Game.LuckyWheel;

/// <summary>The wheel's pointer: flags "isPlay" while a pin of the wheel touches it.</summary>
public sealed class Stopper : Component
{
    public const string PinTag = "PinPoint";
    public Animator? anim;

    public override void Start() => anim = GetComponent<Animator>();

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.gameObject.CompareTag(PinTag)) anim?.SetBool("isPlay", true);
    }

    public override void OnTriggerExit2D(Collider2D other)
    {
        if (other.gameObject.CompareTag(PinTag)) anim?.SetBool("isPlay", false);
    }
}

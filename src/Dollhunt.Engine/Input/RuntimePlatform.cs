/*
 * Platform kinds for `InputState.platform`, which starts as `Other`.
 */
namespace Dollhunt.Engine.Input;

public enum RuntimePlatform
{
    /// <summary>
    /// Value 0, so `default(RuntimePlatform)` is this, not `Other`.
    /// </summary>
    Android,
    IPhone,
    Other,
}

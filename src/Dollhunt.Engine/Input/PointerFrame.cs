namespace Dollhunt.Engine.Input;

/// <summary>One frame of the primary pointer, as <see cref="PointerReader"/> reads it.</summary>
/// <param name="Began">The pointer went down this frame (a touch began, the button or the keys went down).</param>
/// <param name="Held">The pointer is down this frame, including the frames it begins and ends in.</param>
/// <param name="Ended">The pointer was let go this frame.</param>
/// <param name="InContact">The primary button is held or the first touch is in any phase, on every platform,
/// without the keys: the frame after a tap still counts.</param>
/// <param name="Touch">The first touch on a touch platform; null elsewhere.</param>
public readonly record struct PointerFrame(bool Began, bool Held, bool Ended, bool InContact, Touch? Touch);

/*
 * Tells apart what a suspended sequence waits for; a default value means NextFrame.
 */
using System.Collections;

namespace Dollhunt.Engine.Core;

internal enum WaitKind
{
    NextFrame,
    Seconds,
    EndOfFrame,
    Sequence,
}

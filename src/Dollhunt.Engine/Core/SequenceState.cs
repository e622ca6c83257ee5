/*
 * Separates live sequences from ended ones, which never return to Running; a throwing step counts
 * as Stopped.
 */
namespace Dollhunt.Engine.Core;

public enum SequenceState
{
    Running,
    Finished,
    Stopped,
}

/*
 * Stages of a finger's contact; Ended and Cancelled fingers leave no position for the next frame's
 * delta.
 */
namespace Kerbside.Engine.Ui;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Cancelled,
}

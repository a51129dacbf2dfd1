/*
 * Selects the test RoutineScheduler applies before resuming a routine.
 */
namespace Platform.Engine.Routines;

internal enum RoutineWait
{
    NextFrame = 0,
    ScaledTime = 1,
    RealTime = 2,
    Condition = 3,
}

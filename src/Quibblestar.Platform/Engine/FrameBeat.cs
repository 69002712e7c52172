namespace Quibblestar.Platform.Engine;

/// <summary>
/// A beat that frames begin on, from a clock several processes share: frames begin at
/// <see cref="Phase"/> of a frame past each whole frame of <see cref="Now"/>.
/// </summary>
/// <param name="Now">The shared clock at the moment asked, in seconds.</param>
/// <param name="Phase">Where in each frame of the shared clock this copy's frames begin, from 0 to 1.</param>
public readonly record struct FrameBeat(double Now, double Phase);

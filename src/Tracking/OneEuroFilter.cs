namespace Halvoren.Tracking;

/// <summary>
/// The One-Euro filter (Casiez, Roussel and Vogel): a low-pass filter whose cut-off rises with
/// the signal's speed, so a still value loses its noise while a moving one follows without
/// visible lag. Time comes from the caller, in seconds.
/// </summary>
public sealed class OneEuroFilter
{
    private readonly double _minCutoff;
    private readonly double _beta;
    private readonly double _derivativeCutoff;
    private double _value;
    private double _derivative;
    private double _time;
    private bool _started;

    /// <param name="minCutoff">Cut-off in hertz while still: lower removes more jitter.</param>
    /// <param name="beta">How fast the cut-off rises with speed (per unit of the value a second): higher lags less.</param>
    /// <param name="derivativeCutoff">Cut-off of the speed estimate, in hertz.</param>
    public OneEuroFilter(double minCutoff, double beta, double derivativeCutoff = 1.0)
    {
        _minCutoff = minCutoff;
        _beta = beta;
        _derivativeCutoff = derivativeCutoff;
    }

    public double Filter(double value, double seconds)
    {
        if (!_started || !(seconds > _time))
        {
            // The first sample, or a clock that did not move: nothing to smooth against.
            if (!_started) _derivative = 0;
            _started = true;
            _value = value;
            _time = seconds;
            return value;
        }
        var dt = seconds - _time;
        _time = seconds;
        var speed = (value - _value) / dt;
        _derivative += Alpha(dt, _derivativeCutoff) * (speed - _derivative);
        var cutoff = _minCutoff + _beta * Math.Abs(_derivative);
        _value += Alpha(dt, cutoff) * (value - _value);
        return _value;
    }

    private static double Alpha(double dt, double cutoff)
    {
        var tau = 1 / (2 * Math.PI * cutoff);
        return 1 / (1 + tau / dt);
    }
}

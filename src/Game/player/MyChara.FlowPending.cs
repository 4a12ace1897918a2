namespace Brightvale.Game;

// Until the route code is on main the craft cannot read its current point's mode; the shot-down
// sequence treats every point as a plain "Move" point. Replace with the route's lookup when it lands.
public partial class MyChara
{
    bool CurrentPointIsMove() => true;
}

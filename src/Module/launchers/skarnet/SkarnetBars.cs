/// <summary>The two room bars that <see cref="SkarnetBarsLayout.Build"/> places on a canvas.</summary>
internal sealed record SkarnetBars(SkarnetNavController Nav, SkarnetBottomBarController BottomBar);

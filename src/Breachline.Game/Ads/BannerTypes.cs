namespace Breachline.Game.Ads;

/// <summary>Where the AdMob banner sits.</summary>
public enum BannerPosition { Bottom = 0, Top = 1, TopLeft = 2, TopRight = 3, BottomLeft = 4, BottomRight = 5, Center = 6 }

/// <summary>How large the AdMob banner is.</summary>
public enum BannerSize { Banner = 0, SmartBanner = 1, MediumRectangle = 2, IABBanner = 3, Leaderboard = 4 }

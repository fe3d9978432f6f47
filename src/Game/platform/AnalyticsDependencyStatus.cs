/*
 * Gives the two results that AnalyticsState.CheckDependencies can report.
 */
namespace Game.Platform;

public enum AnalyticsDependencyStatus { Available, UnavailableMissing }

/*
 * Severity of a log line; TextLogSink prints these names in lower case.
 */
namespace Arrowtone.Platform.Diagnostics;

public enum LogLevel { Info, Warning, Error }

#!/usr/bin/env bash
# Runs the benchmarks on demand (never in CI). Extra arguments go to BenchmarkDotNet, e.g. --filter '*Lua*'.
# `bench/run.sh --render` runs the frame-level render probes instead (they need a display; without one
# they get a virtual X server).
set -euo pipefail
cd "$(dirname "$0")/.."
if [ "${1:-}" = "--render" ]; then
    if [ -z "${DISPLAY:-}" ]; then
        exec xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Bench -- --render "${@:2}"
    fi
    exec dotnet run -c Release --project bench/Bench -- --render "${@:2}"
fi
dotnet run -c Release --project bench/Bench -- --filter "${1:-*}" "${@:2}"

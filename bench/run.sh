#!/usr/bin/env bash
# Runs the benchmarks on demand (never in CI). Extra arguments go to BenchmarkDotNet, e.g. --filter '*Lua*'.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet run -c Release --project bench/Bench -- --filter "${1:-*}" "${@:2}"

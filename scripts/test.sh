#!/usr/bin/env bash
# Builds the solution once and runs every test project: the engine and client tests
# headless, the window tests under a virtual X server. Exits non-zero on any failure.
# Extra arguments go to every `dotnet test` run (e.g. --filter ...).
set -uo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
# shellcheck source=common.sh
source "$ROOT/scripts/common.sh"

ensure_dotnet
ensure_packages "${BUILD_PACKAGES[@]}" "${RUNTIME_PACKAGES[@]}" "${TEST_PACKAGES[@]}"

CONFIGURATION="${CONFIGURATION:-Debug}"
cd "$ROOT"
# Layout is held by the tool, not by review: `dotnet format whitespace Client.sln` fixes what this finds.
echo "== format"
if ! dotnet format whitespace Client.sln --verify-no-changes; then
    echo "FAILED: format (run: dotnet format whitespace Client.sln)" >&2
    exit 1
fi
echo "== build ($CONFIGURATION)"
if ! dotnet build Client.sln -c "$CONFIGURATION" -nologo -v quiet -clp:ErrorsOnly; then
    echo "FAILED: build" >&2
    exit 1
fi

failed=()
SUMMARY="$(mktemp)"
trap 'rm -f "$SUMMARY"' EXIT
run_tests() {
    local name="$1"; shift
    echo "== $name${LUAJIT_LABEL:+ ($LUAJIT_LABEL)}"
    # The console logger's minimal verbosity prints failures and the one summary line per runner;
    # a test host that hangs is dumped and killed so the whole run stays well under ten minutes.
    "$@" dotnet test "tests/$name" -c "$CONFIGURATION" --no-build -nologo \
        --logger "console;verbosity=minimal" --blame-hang-timeout 3m "${EXTRA_ARGS[@]}" 2>&1 \
        | grep -v "^Data collector 'Blame' message: All tests finished running" | tee -a "$SUMMARY"
    if [ "${PIPESTATUS[0]}" -ne 0 ]; then
        failed+=("$name${LUAJIT_LABEL:+ ($LUAJIT_LABEL)}")
    fi
}
EXTRA_ARGS=("$@")

run_tests Engine.Tests
run_tests Client.Tests
# TEST_DISPLAY pins the virtual display's number, so runs that share a machine never race for one.
if [ -n "${TEST_DISPLAY:-}" ]; then
    run_tests Window.Tests xvfb-run -n "$TEST_DISPLAY" -s "-screen 0 1280x720x24"
else
    run_tests Window.Tests xvfb-run -a -s "-screen 0 1280x720x24"
fi
# The binding also runs on LuaJIT (same C API); its tests and the Lua host's run once more on it.
EXTRA_ARGS=(--filter "FullyQualifiedName~.Lua." "$@")
LUAJIT_LABEL="on LuaJIT"
run_tests Engine.Tests env ENGINE_LUA_LIBRARY=luajit
run_tests Client.Tests env ENGINE_LUA_LIBRARY=luajit

# One closing line over all runners, in the plain "N passed, N failed" form.
totals() {
    sed -nE 's/.*(Passed|Failed)!.*Failed: *([0-9]+), Passed: *([0-9]+), Skipped: *([0-9]+).*/\2 \3 \4/p' "$SUMMARY" \
        | awk '{f+=$1; p+=$2; s+=$3} END {printf "Total: %d passed, %d failed, %d skipped\n", p, f, s}'
}
echo
totals
if [ ${#failed[@]} -ne 0 ]; then
    echo "FAILED: ${failed[*]}"
    exit 1
fi
echo "All test runs passed."

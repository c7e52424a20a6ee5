#!/usr/bin/env bash
# Shared set-up for run.sh and test.sh: checks the .NET SDK and the system packages the
# program needs, installing missing Debian packages when run as root.

# Debian packages the program loads at run time: the Lua 5.1 runtime, OpenGL (Mesa) and the
# X11 libraries the window layer opens.
# libicu72: labels shape right-to-left text through the system's ICU.
# libfreetype6: the UI rasterizes glyphs of fonts (bundles' ones too) with FreeType.
RUNTIME_PACKAGES=(liblua5.1-0 libicu72 libfreetype6 libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxcursor1 libxi6 libxinerama1 libx11-xcb1)
# Packages the build needs: the C compiler and the Lua 5.1 headers for the binding's native shim
# (src/Engine/Engine.Lua/Native/lua_shim.c, compiled by the Engine.Lua project); bsdiff, with which the
# content build makes the content server's patches (the patch tests and benchmark also use its bspatch).
BUILD_PACKAGES=(gcc libc6-dev liblua5.1-0-dev bsdiff)
# Where the UI's fallback fonts in content/resources/Fonts come from (copied there with their licences, so
# the program needs none of these at run time; installed so a fresh machine can refresh the copies).
FONT_PACKAGES=(fonts-dejavu-core fonts-droid-fallback fonts-nanum fonts-tlwg-loma-ttf)
# Extra packages for the window tests, which run under a virtual X server.
# LuaJIT: the binding's tests run on it too.
# libxtst6: window tests click through the X test extension, as a person's quick tap arrives.
TEST_PACKAGES=(xvfb xauth libxtst6 libluajit-5.1-2 "${FONT_PACKAGES[@]}")

# Prints the packages of "$@" that dpkg does not report as installed.
missing_packages() {
    local p
    for p in "$@"; do
        if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed"; then
            echo "$p"
        fi
    done
}

# Installs missing Debian packages when possible, otherwise says exactly what to install.
ensure_packages() {
    if ! command -v dpkg-query >/dev/null 2>&1; then
        echo "note: not a Debian system; make sure these are installed: $*" >&2
        return 0
    fi
    local missing
    missing=$(missing_packages "$@" | tr '\n' ' ')
    missing=${missing% }
    if [ -z "$missing" ]; then
        return 0
    fi
    if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null 2>&1; then
        echo "Installing system packages: $missing"
        export DEBIAN_FRONTEND=noninteractive
        if ! apt-get update -qq >/dev/null; then
            echo "error: apt-get update failed; install these by hand: $missing" >&2
            exit 1
        fi
        # shellcheck disable=SC2086
        if ! apt-get install -y -qq --no-install-recommends $missing >/dev/null; then
            echo "error: apt-get install failed for: $missing" >&2
            exit 1
        fi
    else
        echo "error: missing system packages. Install them with:" >&2
        echo "  sudo apt-get install $missing" >&2
        exit 1
    fi
}

# Fails with instructions when no .NET 10 SDK is on PATH.
ensure_dotnet() {
    if ! command -v dotnet >/dev/null 2>&1 || ! dotnet --list-sdks 2>/dev/null | grep -q '^10\.'; then
        echo "error: the .NET 10 SDK is required. Install it from https://dot.net/download" >&2
        echo "  (Debian: see https://learn.microsoft.com/dotnet/core/install/linux-debian, package dotnet-sdk-10.0)" >&2
        exit 1
    fi
    export DOTNET_CLI_TELEMETRY_OPTOUT=1
    export DOTNET_NOLOGO=1
    export DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
}

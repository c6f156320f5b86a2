#!/usr/bin/env bash
# Builds everything with warnings as errors and runs every test (the window test needs xvfb-run).
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build WardZero.slnx -c Release -warnaserror -nologo -v quiet
dotnet test WardZero.slnx -c Release --no-build -nologo

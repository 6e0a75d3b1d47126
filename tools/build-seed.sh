#!/bin/sh
# Rebuilds assets/ZAVK.db from assets/db/seed.sql (no sqlite3 command needed).
set -e
cd "$(dirname "$0")/.."
dotnet run --project tools/BuildSeed -- assets/db/seed.sql assets/ZAVK.db

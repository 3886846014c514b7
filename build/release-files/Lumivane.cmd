@echo off
rem Starts Lumivane. The game, its own .NET runtime and its libraries are in program\ beside this file.
start "" "%~dp0program\Lumivane.Desktop.exe" %*

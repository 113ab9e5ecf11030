{
  "name": "LaunchPanel",
  "behaviours": [
    {
      "type": "Engine.Widgets.RectTransform",
      "fields": {
        "m_anchoredPosition": [
          0,
          0
        ],
        "m_sizeDelta": [
          0,
          0
        ],
        "m_anchorMin": [
          0,
          0
        ],
        "m_anchorMax": [
          1,
          1
        ]
      }
    },
    {
      "type": "Veltrane.GameFramework.LaunchPanel",
      "fields": {
        "LightImg": {
          "$node": "SliderBg/LightImg"
        },
        "ImgSlider": {
          "$node": "SliderBg/ImgSlider"
        },
        "TxtTaskTitle": {
          "$node": "TxtTaskTitle"
        },
        "TxtVersion": {
          "$node": "TxtVersion"
        },
        "BtnEnterGame": {
          "$node": "BtnEnterGame"
        },
        "TxtBtnEnter": {
          "$node": "BtnEnterGame/TxtBtnEnter"
        },
        "NetWaitPanel": {
          "$node": "NetWaitPanel"
        }
      }
    }
  ],
  "children": [
    {
      "name": "Background",
      "behaviours": [
        {
          "type": "Engine.Widgets.RectTransform",
          "fields": {
            "m_anchoredPosition": [
              0,
              0
            ],
            "m_sizeDelta": [
              0,
              0
            ],
            "m_anchorMin": [
              0,
              0
            ],
            "m_anchorMax": [
              1,
              1
            ]
          }
        },
        {
          "type": "Veltrane.GameFramework.ImageEx",
          "fields": {
            "m_color": {
              "R": 0.09,
              "G": 0.16,
              "B": 0.27,
              "A": 1.0
            },
            "RaycastTarget": false
          }
        }
      ]
    },
    {
      "name": "Banner",
      "behaviours": [
        {
          "type": "Engine.Widgets.RectTransform",
          "fields": {
            "m_anchoredPosition": [
              0,
              120
            ],
            "m_sizeDelta": [
              900,
              160
            ]
          }
        },
        {
          "type": "Veltrane.GameFramework.ImageEx",
          "fields": {
            "m_color": {
              "R": 0.16,
              "G": 0.27,
              "B": 0.42,
              "A": 1.0
            },
            "RaycastTarget": false
          }
        }
      ],
      "children": [
        {
          "name": "TxtName",
          "behaviours": [
            {
              "type": "Engine.Widgets.RectTransform",
              "fields": {
                "m_anchoredPosition": [
                  0,
                  0
                ],
                "m_sizeDelta": [
                  0,
                  0
                ],
                "m_anchorMin": [
                  0,
                  0
                ],
                "m_anchorMax": [
                  1,
                  1
                ]
              }
            },
            {
              "type": "Veltrane.GameFramework.TextEx",
              "fields": {
                "m_text": "ZIB",
                "m_fontSize": 96,
                "m_color": {
                  "R": 1,
                  "G": 0.85,
                  "B": 0.35,
                  "A": 1.0
                },
                "m_alignment": "MiddleCenter",
                "RaycastTarget": false
              }
            }
          ]
        }
      ]
    },
    {
      "name": "TxtTaskTitle",
      "behaviours": [
        {
          "type": "Engine.Widgets.RectTransform",
          "fields": {
            "m_anchoredPosition": [
              0,
              -200
            ],
            "m_sizeDelta": [
              1100,
              50
            ]
          }
        },
        {
          "type": "Veltrane.GameFramework.TextEx",
          "fields": {
            "m_text": "",
            "m_fontSize": 30,
            "m_color": {
              "R": 1,
              "G": 1,
              "B": 1,
              "A": 1.0
            },
            "m_alignment": "MiddleCenter",
            "RaycastTarget": false
          }
        }
      ]
    },
    {
      "name": "SliderBg",
      "behaviours": [
        {
          "type": "Engine.Widgets.RectTransform",
          "fields": {
            "m_anchoredPosition": [
              0,
              -260
            ],
            "m_sizeDelta": [
              800,
              24
            ]
          }
        },
        {
          "type": "Veltrane.GameFramework.ImageEx",
          "fields": {
            "m_color": {
              "R": 0.05,
              "G": 0.08,
              "B": 0.13,
              "A": 1.0
            },
            "RaycastTarget": false
          }
        }
      ],
      "children": [
        {
          "name": "LightImg",
          "behaviours": [
            {
              "type": "Engine.Widgets.RectTransform",
              "fields": {
                "m_anchoredPosition": [
                  0,
                  0
                ],
                "m_sizeDelta": [
                  0,
                  0
                ],
                "m_anchorMin": [
                  0,
                  0
                ],
                "m_anchorMax": [
                  1,
                  1
                ]
              }
            },
            {
              "type": "Veltrane.GameFramework.ImageEx",
              "fields": {
                "m_color": {
                  "R": 0.95,
                  "G": 0.7,
                  "B": 0.15,
                  "A": 1.0
                },
                "RaycastTarget": false,
                "m_sprite": {
                  "$asset": "ui/sample/white.sprite"
                },
                "m_type": "Filled",
                "m_fillMethod": "Horizontal",
                "m_fillAmount": 0
              }
            }
          ]
        },
        {
          "name": "ImgSlider",
          "behaviours": [
            {
              "type": "Engine.Widgets.RectTransform",
              "fields": {
                "m_anchoredPosition": [
                  0,
                  0
                ],
                "m_sizeDelta": [
                  800,
                  40
                ],
                "m_anchorMin": [
                  0,
                  0.5
                ],
                "m_anchorMax": [
                  0,
                  0.5
                ],
                "m_pivot": [
                  0,
                  0.5
                ]
              }
            }
          ],
          "children": [
            {
              "name": "Head",
              "behaviours": [
                {
                  "type": "Engine.Widgets.RectTransform",
                  "fields": {
                    "m_anchoredPosition": [
                      0,
                      0
                    ],
                    "m_sizeDelta": [
                      16,
                      40
                    ],
                    "m_anchorMin": [
                      0,
                      0.5
                    ],
                    "m_anchorMax": [
                      0,
                      0.5
                    ]
                  }
                },
                {
                  "type": "Veltrane.GameFramework.ImageEx",
                  "fields": {
                    "m_color": {
                      "R": 1,
                      "G": 1,
                      "B": 1,
                      "A": 1.0
                    },
                    "RaycastTarget": false
                  }
                }
              ]
            }
          ]
        }
      ]
    },
    {
      "name": "TxtVersion",
      "behaviours": [
        {
          "type": "Engine.Widgets.RectTransform",
          "fields": {
            "m_anchoredPosition": [
              -130,
              30
            ],
            "m_sizeDelta": [
              240,
              40
            ],
            "m_anchorMin": [
              1,
              0
            ],
            "m_anchorMax": [
              1,
              0
            ]
          }
        },
        {
          "type": "Veltrane.GameFramework.TextEx",
          "fields": {
            "m_text": "",
            "m_fontSize": 22,
            "m_color": {
              "R": 0.8,
              "G": 0.85,
              "B": 0.9,
              "A": 1.0
            },
            "m_alignment": "MiddleRight",
            "RaycastTarget": false
          }
        }
      ]
    },
    {
      "name": "BtnEnterGame",
      "behaviours": [
        {
          "type": "Engine.Widgets.RectTransform",
          "fields": {
            "m_anchoredPosition": [
              0,
              -320
            ],
            "m_sizeDelta": [
              260,
              70
            ]
          }
        },
        {
          "type": "Veltrane.GameFramework.ImageEx",
          "fields": {
            "m_color": {
              "R": 0.95,
              "G": 0.7,
              "B": 0.15,
              "A": 1.0
            }
          }
        },
        {
          "type": "Veltrane.GameFramework.ButtonEx",
          "fields": {
            "m_targetGraphic": {
              "$node": "BtnEnterGame"
            }
          }
        }
      ],
      "children": [
        {
          "name": "TxtBtnEnter",
          "behaviours": [
            {
              "type": "Engine.Widgets.RectTransform",
              "fields": {
                "m_anchoredPosition": [
                  0,
                  0
                ],
                "m_sizeDelta": [
                  0,
                  0
                ],
                "m_anchorMin": [
                  0,
                  0
                ],
                "m_anchorMax": [
                  1,
                  1
                ]
              }
            },
            {
              "type": "Veltrane.GameFramework.TextEx",
              "fields": {
                "m_text": "",
                "m_fontSize": 28,
                "m_color": {
                  "R": 1,
                  "G": 1,
                  "B": 1,
                  "A": 1.0
                },
                "m_alignment": "MiddleCenter",
                "RaycastTarget": false
              }
            }
          ]
        }
      ]
    },
    {
      "name": "NetWaitPanel",
      "active": false,
      "behaviours": [
        {
          "type": "Engine.Widgets.RectTransform",
          "fields": {
            "m_anchoredPosition": [
              0,
              -130
            ],
            "m_sizeDelta": [
              320,
              70
            ]
          }
        },
        {
          "type": "Veltrane.GameFramework.ImageEx",
          "fields": {
            "m_color": {
              "R": 0,
              "G": 0,
              "B": 0,
              "A": 0.55
            },
            "RaycastTarget": false
          }
        }
      ],
      "children": [
        {
          "name": "TxtWait",
          "behaviours": [
            {
              "type": "Engine.Widgets.RectTransform",
              "fields": {
                "m_anchoredPosition": [
                  0,
                  0
                ],
                "m_sizeDelta": [
                  0,
                  0
                ],
                "m_anchorMin": [
                  0,
                  0
                ],
                "m_anchorMax": [
                  1,
                  1
                ]
              }
            },
            {
              "type": "Veltrane.GameFramework.TextEx",
              "fields": {
                "m_text": "...",
                "m_fontSize": 36,
                "m_color": {
                  "R": 1,
                  "G": 1,
                  "B": 1,
                  "A": 1.0
                },
                "m_alignment": "MiddleCenter",
                "RaycastTarget": false
              }
            }
          ]
        }
      ]
    }
  ]
}
